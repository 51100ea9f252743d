using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Rendering;
using Ironshift.Game.World;

namespace Ironshift.Game.Showcase;

/// <summary>
/// The street on its own with a camera touring it ("--scene Street"): down the roads at eye height
/// (key 1), from a car's follow height (key 2), circling high over the district (key 3), or at eye
/// height round the plaza (key 4).
/// </summary>
public static class StreetScene
{
    public const string Name = "Street";

    public static void Build(Scene scene)
    {
        StreetBuilder.Build(scene);
        var cam = new SceneObject(Camera.MainCameraName);
        cam.Add<Camera>(c => { c.fieldOfView = 60f; c.farClip = 400f; });
        cam.Add<StreetTour>();
        scene.Add(cam);
    }
}

/// <summary>
/// Drives its camera round a loop of roads in the right-hand inner lane, turning smoothly at the
/// corners. <see cref="mode"/> 1 is eye height, 2 a chase camera at a car's follow height, 3 a slow
/// orbit over the district, 4 eye height on the roads round the plaza; keys 1–4 switch.
/// </summary>
public sealed class StreetTour : Behaviour
{
    public int mode = 1;
    public float speed = 9f;
    /// <summary>Half the loop's size: it runs along the roads at ±this on both axes.</summary>
    public float halfSize = StreetLayout.RoadCentre(StreetLayout.Roads - 2);
    public float cornerRadius = 10f;
    public float distance;
    float orbit = 30f;

    protected override void LateUpdate()
    {
        var input = runtime.Input;
        if (input.GetKeyDown(Key.Alpha1)) mode = 1;
        if (input.GetKeyDown(Key.Alpha2)) mode = 2;
        if (input.GetKeyDown(Key.Alpha3)) mode = 3;
        if (input.GetKeyDown(Key.Alpha4)) mode = 4;
        halfSize = StreetLayout.RoadCentre(mode == 4 ? StreetLayout.Roads / 2 : StreetLayout.Roads - 2);
        float dt = Time.deltaTime;
        distance += speed * dt;
        orbit += 3f * dt;
        if (mode == 3)
        {
            float a = orbit * MathUtil.Deg2Rad;
            transform.position = new Vector3(MathF.Cos(a) * 190f, 80f, MathF.Sin(a) * 190f);
            transform.LookAt(new Vector3(0, 0, 0));
            return;
        }
        bool chase = mode == 2;
        var (p, _) = Lane(distance - (chase ? 7f : 0f));
        var (ahead, _) = Lane(distance + (chase ? 8f : 22f));
        transform.position = p + new Vector3(0, chase ? 4f : 2f, 0);
        transform.LookAt(ahead + new Vector3(0, chase ? 1.2f : 1.9f, 0));
    }

    /// <summary>The point <paramref name="s"/> metres round the loop and the heading there, in the right-hand inner lane.</summary>
    public (Vector3 position, Vector3 heading) Lane(float s)
    {
        float r = halfSize, rho = cornerRadius;
        float straight = 2 * r - 2 * rho, arc = MathF.PI / 2 * rho, side = straight + arc;
        s %= 4 * side;
        if (s < 0) s += 4 * side;
        int k = (int)(s / side);
        float t = s - k * side;
        Vector2 p, f;
        if (t < straight) { p = new Vector2(-r + rho + t, -r); f = new Vector2(1, 0); }
        else
        {
            float th = (t - straight) / rho;
            p = new Vector2(r - rho + rho * MathF.Sin(th), -r + rho - rho * MathF.Cos(th));
            f = new Vector2(MathF.Cos(th), MathF.Sin(th));
        }
        for (int i = 0; i < k; i++) { p = new Vector2(-p.Y, p.X); f = new Vector2(-f.Y, f.X); }
        var heading = new Vector3(f.X, 0, f.Y);
        var right = Vector3.Cross(heading, Vector3.UnitY);
        return (new Vector3(p.X, 0, p.Y) + right * (StreetLayout.LaneWidth / 2f), heading);
    }
}
