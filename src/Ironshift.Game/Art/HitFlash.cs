using Ironshift.Engine;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art;

/// <summary>A robot struck by a round or a blow lights up white-hot for a moment.</summary>
public sealed class HitFlash : Behaviour
{
    public float duration = 0.09f;
    public Color flashColor = new(2.6f, 2.4f, 2.2f);

    Renderer? body;
    Color rest;
    float until = float.NegativeInfinity;
    bool lit;

    protected override void Start()
    {
        body = GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true);
        if (body != null) rest = body.material.color;
    }

    /// <summary>Answers every hit the weapons and fists deliver.</summary>
    public void ApplyDamage(int damage) => Flash();

    public void Flash()
    {
        if (body == null) return;
        until = Time.time + duration;
        body.material.color = flashColor;
        lit = true;
    }

    protected override void Update()
    {
        if (!lit || Time.time < until || body == null) return;
        body.material.color = rest;
        lit = false;
    }
}
