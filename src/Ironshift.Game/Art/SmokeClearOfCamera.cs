using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Particles;
using Ironshift.Engine.Rendering;

namespace Ironshift.Game.Art;

/// <summary>
/// Keeps a fire's smoke and flames from ever filling the view: as the camera comes within
/// <see cref="clearFrom"/> metres of the column rising from this object (its axis, up to
/// <see cref="height"/>), the particles of every system under it thin out, and within
/// <see cref="clearAt"/> metres they are gone, so the column shows round the camera, never over it;
/// fire and sparks stay until the camera is all but in them.
/// The systems' own colours are kept and put back as the camera draws away.
/// </summary>
public sealed class SmokeClearOfCamera : Behaviour
{
    /// <summary>Height of the column above this object, in metres.</summary>
    public float height = 7f;
    /// <summary>Distance from the column's axis at which the particles start to thin out.</summary>
    public float clearFrom = 7f;
    /// <summary>Distance from the column's axis within which nothing of them is drawn.</summary>
    public float clearAt = 2.5f;
    /// <summary>
    /// The same two distances for fire and sparks: added light never darkens the view, so they go
    /// only when the camera is all but inside them.
    /// </summary>
    public float glowClearFrom = 2.5f, glowClearAt = 1f;

    ParticleSystem[] systems = Array.Empty<ParticleSystem>();
    Color[] starts = Array.Empty<Color>(), ends = Array.Empty<Color>();
    float shown = -1f;

    /// <summary>How much of the smoke shows now: 1 as authored, 0 nothing.</summary>
    public float visibility => shown < 0 ? 1f : shown;
    /// <summary>How much of the fire shows now.</summary>
    public float glowVisibility => shownGlow < 0 ? 1f : shownGlow;
    float shownGlow = -1f;

    void Collect()
    {
        systems = gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
        starts = new Color[systems.Length];
        ends = new Color[systems.Length];
        for (int i = 0; i < systems.Length; i++) { starts[i] = systems[i].startColor; ends[i] = systems[i].endColor; }
    }

    protected override void OnEnable()
    {
        if (systems.Length == 0) Collect();
        shown = shownGlow = -1f;
        Apply();
    }
    protected override void LateUpdate() => Apply();

    /// <summary>Distance from <paramref name="eye"/> to the column's axis.</summary>
    public float DistanceTo(Vector3 eye)
    {
        var foot = transform.position;
        float y = Math.Clamp(eye.Y, foot.Y, foot.Y + height);
        return Vector3.Distance(eye, new Vector3(foot.X, y, foot.Z));
    }

    static float Fade(float d, float at, float from)
    {
        float t = MathUtil.Clamp01((d - at) / MathF.Max(0.01f, from - at));
        return t * t * (3f - 2f * t);
    }

    void Apply()
    {
        var cam = Camera.Main(runtime);
        float smoke = 1f, glow = 1f;
        if (cam != null)
        {
            float d = DistanceTo(cam.transform.position);
            smoke = Fade(d, clearAt, clearFrom);
            glow = Fade(d, glowClearAt, glowClearFrom);
        }
        if (MathF.Abs(smoke - shown) < 0.01f && MathF.Abs(glow - shownGlow) < 0.01f) return;
        shown = smoke;
        shownGlow = glow;
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = systems[i];
            // added light fades by its colour, covering smoke by its alpha
            if (ps.additive)
            {
                ps.startColor = new Color(starts[i].r * glow, starts[i].g * glow, starts[i].b * glow, starts[i].a * glow);
                ps.endColor = new Color(ends[i].r * glow, ends[i].g * glow, ends[i].b * glow, ends[i].a * glow);
            }
            else
            {
                ps.startColor = starts[i] with { a = starts[i].a * smoke };
                ps.endColor = ends[i] with { a = ends[i].a * smoke };
            }
        }
    }
}
