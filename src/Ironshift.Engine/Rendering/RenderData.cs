using System.Numerics;

namespace Ironshift.Engine.Rendering;

/// <summary>A colour with components from 0 to 1.</summary>
public readonly record struct Color(float r, float g, float b, float a = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    /// <summary>From 0–255 components, as "#RRGGBB" pickers give them.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float alpha) => this with { a = alpha };
    public static Color Lerp(Color x, Color y, float t)
    {
        t = MathUtil.Clamp01(t);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public Vector4 ToVector4() => new(r, g, b, a);
}

public enum PrimitiveType { Cube, Sphere, Cylinder, Plane, Capsule }

/// <summary>Geometry for a renderer: one of the built-in primitives (unit sized, centred).</summary>
public sealed class Mesh
{
    public Mesh(PrimitiveType primitive) => this.primitive = primitive;
    public PrimitiveType primitive { get; }
    public static readonly Mesh Cube = new(PrimitiveType.Cube);
    public static readonly Mesh Sphere = new(PrimitiveType.Sphere);
    public static readonly Mesh Cylinder = new(PrimitiveType.Cylinder);
    public static readonly Mesh Plane = new(PrimitiveType.Plane);
}

/// <summary>Surface settings shared by every renderer that uses the material.</summary>
public sealed class Material
{
    public Material(Color color, string name = "Material") { this.color = color; this.name = name; }
    public string name { get; set; }
    public Color color { get; set; }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh mesh { get; set; } = Mesh.Cube;
    public Material sharedMaterial { get; set; } = new(Color.White);
}

/// <summary>A viewpoint; the enabled camera with the highest depth draws the frame.</summary>
public sealed class Camera : Component
{
    public float fieldOfView { get; set; } = 60f;
    public float depth { get; set; }
    public float nearClip { get; set; } = 0.1f;
    public float farClip { get; set; } = 400f;
    public Color backgroundColor { get; set; } = new(0.55f, 0.7f, 0.9f);
}

/// <summary>A directional light shining along its object's forward.</summary>
public sealed class Light : Component
{
    public Color color { get; set; } = Color.White;
    public float intensity { get; set; } = 1f;
    public Color ambient { get; set; } = new(0.35f, 0.38f, 0.45f);
}
