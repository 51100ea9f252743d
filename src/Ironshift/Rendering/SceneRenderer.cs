using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Rendering;
using Raylib_cs;
using EColor = Ironshift.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using RMaterial = Raylib_cs.Material;

namespace Ironshift.Rendering;

/// <summary>
/// Draws the active camera's view of every live mesh renderer with one lighting shader:
/// a directional sun, hemispheric ambient light and distance fog.
/// </summary>
public sealed unsafe class SceneRenderer : IDisposable
{
    const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragWorld;
        void main() {
            fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragWorld;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -sunDir), 0.0);
            float sky = 0.5 + 0.5 * n.y;
            vec3 light = ambientColor * mix(0.55, 1.0, sky) + sunColor * diffuse;
            vec3 c = colDiffuse.rgb * light;
            float d = length(fragWorld - viewPos);
            float fog = 1.0 - exp(-pow(d * fogDensity, 2.0));
            finalColor = vec4(mix(c, fogColor, clamp(fog, 0.0, 1.0)), colDiffuse.a);
        }
        """;

    readonly Shader shader;
    readonly RMaterial material;
    readonly Dictionary<PrimitiveType, (RMesh mesh, Matrix4x4 fix)> meshes = new();
    readonly int locSunDir, locSunColor, locAmbient, locFog, locFogDensity, locViewPos;
    readonly List<MeshRenderer> renderers = new();

    public SceneRenderer()
    {
        shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        locSunDir = Raylib.GetShaderLocation(shader, "sunDir");
        locSunColor = Raylib.GetShaderLocation(shader, "sunColor");
        locAmbient = Raylib.GetShaderLocation(shader, "ambientColor");
        locFog = Raylib.GetShaderLocation(shader, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(shader, "fogDensity");
        locViewPos = Raylib.GetShaderLocation(shader, "viewPos");
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;

        meshes[PrimitiveType.Cube] = (Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        meshes[PrimitiveType.Sphere] = (Raylib.GenMeshSphere(0.5f, 10, 16), Matrix4x4.Identity);
        meshes[PrimitiveType.Cylinder] = (Raylib.GenMeshCylinder(0.5f, 1f, 16), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        meshes[PrimitiveType.Capsule] = (Raylib.GenMeshCylinder(0.5f, 1f, 16), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        meshes[PrimitiveType.Plane] = (Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity);
    }

    /// <summary>Draws the 3D view of the runtime's scenes; the caller has begun drawing.</summary>
    public void Draw(Runtime rt)
    {
        var cam = FindCamera(rt);
        var bg = cam?.backgroundColor ?? new EColor(0.55f, 0.7f, 0.9f);
        Raylib.ClearBackground(ToRay(bg));
        if (cam == null) return;

        var light = FindLight(rt);
        var sunDir = light != null ? Vector3.Normalize(light.transform.forward) : Vector3.Normalize(new Vector3(-0.3f, -1, -0.4f));
        var sunColor = light != null ? new Vector3(light.color.r, light.color.g, light.color.b) * light.intensity : Vector3.One;
        var ambient = light != null ? new Vector3(light.ambient.r, light.ambient.g, light.ambient.b) : new Vector3(0.35f);
        var camPos = cam.transform.position;
        Raylib.SetShaderValue(shader, locSunDir, sunDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locSunColor, sunColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locAmbient, ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFog, new Vector3(bg.r, bg.g, bg.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(shader, locFogDensity, 1f / 120f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(shader, locViewPos, camPos, ShaderUniformDataType.Vec3);

        var camera = new Camera3D(camPos, camPos + cam.transform.forward, cam.transform.up, cam.fieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(cam.nearClip, cam.farClip);
        Raylib.BeginMode3D(camera);
        renderers.Clear();
        Collect(rt.Scenes.ActiveScene, renderers);
        Collect(rt.Scenes.Persistent, renderers);
        foreach (var r in renderers)
        {
            var (mesh, fix) = meshes[r.mesh.primitive];
            material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRay(r.sharedMaterial.color);
            var world = fix * r.transform.localToWorldMatrix;
            Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(world));
        }
        Raylib.EndMode3D();
    }

    static void Collect(Scene scene, List<MeshRenderer> into)
    {
        foreach (var root in scene.Roots) CollectFrom(root, into);
    }

    static void CollectFrom(SceneObject o, List<MeshRenderer> into)
    {
        if (!o.activeSelf) return;
        foreach (var c in o.Components) if (c is MeshRenderer mr && mr.isActiveAndEnabled) into.Add(mr);
        for (int i = 0; i < o.transform.childCount; i++) CollectFrom(o.transform.GetChild(i).gameObject, into);
    }

    static Camera? FindCamera(Runtime rt)
    {
        Camera? best = null;
        foreach (var o in rt.Scenes.ActiveObjects())
            foreach (var c in o.Components)
                if (c is Camera cam && cam.isActiveAndEnabled && (best == null || cam.depth > best.depth)) best = cam;
        return best;
    }

    static Light? FindLight(Runtime rt)
    {
        foreach (var o in rt.Scenes.ActiveObjects())
            foreach (var c in o.Components)
                if (c is Light l && l.isActiveAndEnabled) return l;
        return null;
    }

    public static RColor ToRay(EColor c) => new(
        (byte)Math.Clamp((int)(c.r * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.g * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.b * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.a * 255f + 0.5f), 0, 255));

    public void Dispose()
    {
        foreach (var (m, _) in meshes.Values) Raylib.UnloadMesh(m);
        Raylib.UnloadShader(shader);
    }
}
