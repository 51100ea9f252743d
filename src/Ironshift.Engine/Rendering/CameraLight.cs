using System.Numerics;

namespace Ironshift.Engine.Rendering;

/// <summary>A viewpoint; the enabled camera with the highest depth draws the frame.</summary>
public sealed class Camera : Component
{
    public const string MainCameraName = "Main Camera";
    internal int worldIndex = -1;

    public float fieldOfView { get; set; } = 60f;
    public float depth { get; set; }
    public float nearClip { get; set; } = 0.1f;
    public float farClip { get; set; } = 400f;
    public Color backgroundColor { get; set; } = new(0.55f, 0.7f, 0.9f);

    /// <summary>World to camera (row-vector layout): the camera looks along its forward (−Z).</summary>
    public Matrix4x4 viewMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateLookAt(t.position, t.position + t.forward, t.up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(fieldOfView * MathUtil.Deg2Rad, aspect, nearClip, farClip);

    /// <summary>
    /// Where a world point lands in the view: x and y from 0 (left, bottom) to 1 (right, top), z the
    /// distance in front of the camera (negative when behind it).
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world, float aspect)
    {
        var view = Vector3.Transform(world, viewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix(aspect));
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(0.5f, 0.5f, 0);
        return new Vector3(clip.X / clip.W * 0.5f + 0.5f, clip.Y / clip.W * 0.5f + 0.5f, -view.Z);
    }

    /// <summary>The camera called "Main Camera" if it is enabled, else the enabled camera with the highest depth.</summary>
    public static Camera? Main(Runtime rt) => rt.Service<RenderWorld>().mainCamera;

    protected override void OnEnable() => runtime.Service<RenderWorld>().Add(this);
    protected override void OnDisable() => runtime.Service<RenderWorld>().Remove(this);
}

/// <summary>A directional light shining along its object's forward. The first enabled one is the sun.</summary>
public sealed class Light : Component
{
    internal int worldIndex = -1;
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;
    /// <summary>Light from the sky on faces that point up; faces that point down get <see cref="groundAmbient"/>.</summary>
    public Color ambient { get; set; } = new(0.35f, 0.38f, 0.45f);
    public Color groundAmbient { get; set; } = new(0.22f, 0.2f, 0.18f);

    protected override void OnEnable() => runtime.Service<RenderWorld>().Add(this);
    protected override void OnDisable() => runtime.Service<RenderWorld>().Remove(this);
}

/// <summary>
/// Scene-wide look: the skybox material (its "_Rotation" turns the sky, in degrees), fog, and the
/// ambient light used when no light is enabled. Reach it with <c>rt.Service&lt;RenderSettings&gt;()</c>;
/// every scene load starts from a fresh sky and the default fog.
/// </summary>
public sealed class RenderSettings : EngineSystem
{
    static Texture2D? defaultSky;

    public RenderSettings() => Reset();

    public Material skybox { get; set; } = null!;
    public bool fog { get; set; }
    public Color fogColor { get; set; }
    /// <summary>Fog thickness per metre; at 1/120 things 240 m away are lost in it.</summary>
    public float fogDensity { get; set; }
    public Color ambientLight { get; set; }

    /// <summary>The built-in sky: blue above a pale horizon, with soft clouds.</summary>
    public static Texture2D DefaultSkyTexture =>
        defaultSky ??= ProceduralTextures.Sky(512, 256, new Color(0.28f, 0.5f, 0.85f), new Color(0.78f, 0.85f, 0.92f), new Color(0.45f, 0.47f, 0.5f));

    public static Material NewSkyboxMaterial()
    {
        var m = new Material(Color.White, "Skybox");
        m.SetTexture(Material.MainTex, DefaultSkyTexture);
        m.SetFloat(Material.Rotation, 0f);
        return m;
    }

    void Reset()
    {
        skybox = NewSkyboxMaterial();
        fog = true;
        fogColor = new Color(0.78f, 0.85f, 0.92f);
        fogDensity = 1f / 120f;
        ambientLight = new Color(0.35f, 0.38f, 0.45f);
    }

    public override void OnSceneUnloaded(Scene scene) => Reset();
}
