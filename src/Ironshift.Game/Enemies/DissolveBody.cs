using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Ironshift.Kit.Character;
using Ironshift.Kit.Minimap;

namespace Ironshift.Game.Enemies;

/// <summary>
/// A dead melee robot melts away from the top: "_Height" falls by 0.08 a frame from 6.0; once it reaches
/// 0 the robot is removed 5 s later (one removal, asked for once: the dissolve goes on counting frames
/// while the clock is frozen). The robot leaves the minimap on its first dead frame.
/// </summary>
public sealed class DissolveBody : Behaviour
{
    /// <summary>The current dissolve height.</summary>
    public float i = 6.0f;
    public const float PerFrame = 0.08f;

    MeleeAI? ai;
    SkinnedMeshRenderer? body;
    bool removalAsked;

    protected override void Update()
    {
        ai ??= GetComponentInParent<MeleeAI>();
        if (ai == null || !ai.isDead) return;
        i -= PerFrame;
        body ??= GetComponent<SkinnedMeshRenderer>();
        body?.material.SetFloat(Material.Height, i);
        if (i <= 0 && !removalAsked && transform.parent != null)
        {
            removalAsked = true;
            Destroy(transform.parent.gameObject, 5f);
        }
        var marker = GetComponentInParent<MinimapMarker>();
        if (marker != null)
        {
            marker.enabled = false;
            Destroy(marker);
        }
    }
}
