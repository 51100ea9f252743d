using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.UI;
using Ironshift.Game.Enemies;
using Ironshift.Game.Mission;
using Ironshift.Kit.Character;
using Ironshift.Kit.Vehicle;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Autoplay;

/// <summary>
/// The bot's mission play in the person-like style (<see cref="AutoplayStyle.Human"/>). It acts on
/// what it saw a reaction time ago (a quarter to two fifths of a second, drawn per mission); it knows
/// an enemy only once it has had it in view, glimpsed it on the round minimap, found it on the city
/// map or been hurt by it, and it remembers where it last saw it; its aim wanders and settles while it
/// holds an enemy in view and is thrown off again by a new target or by walking; it walks to the
/// fight, shoots from a distance and punches what comes close; and it takes the car only to travel
/// to a far enemy, getting out before the fight. It presses only keys, mouse motion and clicks.
/// </summary>
sealed class HumanPilot(Runtime rt, BotHands hands, BotEyes eyes, AutoplayBot bot, Random random)
{
    /// <summary>How far a person picks out an enemy robot down a street (the fog thickens beyond).</summary>
    const float SightRange = 60f;
    /// <summary>Half the width of what a person watches around the crosshair, degrees.</summary>
    const float ViewHalfAngle = 70f;
    /// <summary>Close enough to hear and feel an enemy without looking.</summary>
    const float NearbyRange = 7f;
    /// <summary>What the round minimap shows (its range) and how often a person glances at it.</summary>
    const float RadarRange = 70f;
    const float FireRange = 45f;
    const float PunchRange = 2.6f;
    /// <summary>Where it stops to shoot a shooter robot (they stand at 20 m).</summary>
    const float ShootFrom = 17f;
    /// <summary>An enemy this far (and none in sight) is worth the car.</summary>
    const float CarTravel = 110f;
    const float LeaveCarAt = 38f;

    sealed class Known
    {
        public Vector3 At;
        public double SeenAt;
        public bool InView;
        public bool Shooter;
    }

    readonly record struct Glimpse(SceneObject Enemy, Vector3 At, bool InView, bool Shooter);

    readonly Queue<(double at, Glimpse[] seen, SceneObject[] alive)> pending = new();
    readonly Dictionary<SceneObject, Known> known = new();
    readonly List<Vector3> corners = new();
    readonly List<Glimpse> scratch = new();
    float reaction, lastHealth = -1;
    SceneObject? target;
    float aimYaw, aimPitch, unsettle = 1f;
    double burstUntil, pauseUntil, nextRadar, nextMap, lastKnew, nextPath, nextPunch, strafeUntil, nextStrafe, stuckCheckAt, unstickUntil, driveSince, carStuckAt, reverseUntil, hurtAt = -1;
    Key strafeKey = Key.A, unstickKey = Key.D;
    Vector3? roam;
    Vector3 carFrom;
    double carMovedAt, noCarUntil;
    double roamUntil;
    Vector3 stuckFrom;
    enum Map { Closed, Opening, Open }
    Map map;
    double mapSince;
    enum Form { Foot, ToCar, Driving, ToRobot }
    Form form;
    int carTrips;

    public bool UsedCar => carTrips > 0;

    public void Enter()
    {
        reaction = 0.25f + (float)random.NextDouble() * 0.15f;
        pending.Clear(); known.Clear(); corners.Clear(); roam = null; carMovedAt = noCarUntil = 0;
        lastHealth = -1; target = null; aimYaw = aimPitch = 0; unsettle = 1f;
        burstUntil = pauseUntil = nextRadar = nextMap = lastKnew = nextPath = nextPunch = strafeUntil = stuckCheckAt = unstickUntil = driveSince = carStuckAt = reverseUntil = 0;
        hurtAt = -1;
        nextStrafe = 3;
        map = Map.Closed; form = Form.Foot; carTrips = 0;
    }

    /// <summary>The city map is open because it looked at it: read it, then close it. True while it does.</summary>
    public bool MapGlance()
    {
        double real = rt.Time.unscaledTimeAsDouble;
        if (map == Map.Closed) return false;
        if (!eyes.Shown("MapCanvas/Close"))
        {
            // Asked for and not open yet (or closed by the game): give it a moment, then give up.
            if (map == Map.Opening && real - mapSince < 1.0) return true;
            map = Map.Closed;
            return false;
        }
        if (map == Map.Opening) { map = Map.Open; mapSince = real; }
        hands.ReleaseMovement();
        bot.Doing = "reading the city map";
        if (real - mapSince < 1.2) return true;
        // What the map marks: every enemy of the mission, where it stands now.
        double now = rt.Time.timeAsDouble;
        foreach (var g in Look(Vector3.Zero, null, all: true)) Learn(g.Enemy, g.At, now, inView: false, g.Shooter);
        if (eyes.Find("MapCanvas/Close") is { } close && hands.Click(close)) map = Map.Closed;
        return true;
    }

    public void Frame(PlayerController pc)
    {
        double now = rt.Time.timeAsDouble;
        var character = pc.Robot.GetComponent<PlayerCharacter>();
        var cam = pc.thirdPersonCam.GetComponent<ThirdPersonCamera>();
        var me = pc.i == 1 ? pc.car.transform.position : pc.Robot.transform.position;
        Perceive(pc, me, cam, character, now);
        ChooseTarget(me, now);

        if (form != Form.Foot || pc.i == 1) { Car(pc, me, now); return; }
        if (target == null || !known.TryGetValue(target, out var k)) { Search(pc, cam, me, now); return; }
        lastKnew = now;
        if (!k.InView && WantsCar(pc, me, k)) { form = Form.ToCar; driveSince = now; hands.ReleaseMovement(); hands.Tap(Key.T); return; }
        Fight(pc, cam, me, k, now);
    }

    // ---------------------------------------------------------------- what it knows

    /// <summary>Every standing enemy; with <paramref name="all"/> false only those a person at <paramref name="me"/> would notice now.</summary>
    List<Glimpse> Look(Vector3 me, ThirdPersonCamera? cam, bool all, SceneObject? self = null)
    {
        scratch.Clear();
        float facing = cam?.horizontalAngle ?? 0f;
        foreach (var (enemy, shooter) in Standing())
        {
            var at = enemy.transform.position;
            if (all) { scratch.Add(new Glimpse(enemy, at, false, shooter)); continue; }
            float d = BotEyes.FlatDistance(me, at);
            if (d > SightRange) continue;
            bool ahead = cam == null || MathF.Abs(MissionPilot.Wrap(-MathUtil.YawDegrees(at - me) - facing)) <= ViewHalfAngle;
            bool inView = (d <= NearbyRange || ahead) && MissionPilot.LineOfSight(rt, self, me + new Vector3(0, 1.5f, 0), at + new Vector3(0, 1.2f, 0));
            if (inView) scratch.Add(new Glimpse(enemy, at, true, shooter));
        }
        return scratch;
    }

    IEnumerable<(SceneObject enemy, bool shooter)> Standing()
    {
        foreach (var m in eyes.All<MeleeAI>())
            if (!m.isDead && m.isActiveAndEnabled) yield return (m.gameObject, false);
        foreach (var sh in eyes.All<ShooterDeath>())
            if (!sh.reported && sh.GetComponent<DamageReceiver>() is { isDead: false, hitPoints: > 0 }) yield return (sh.gameObject, true);
    }

    void Perceive(PlayerController pc, Vector3 me, ThirdPersonCamera? cam, PlayerCharacter? character, double now)
    {
        var self = pc.i == 1 ? pc.car : pc.Robot;
        var seen = Look(me, pc.i == 1 ? null : cam, all: false, self).ToArray();
        var alive = Standing().Select(s => s.enemy).ToArray();
        // A glance at the round minimap now and then: roughly where the enemies near by stand.
        if (now >= nextRadar)
        {
            nextRadar = now + 1.5 + random.NextDouble() * 2.0;
            var extra = new List<Glimpse>(seen);
            foreach (var (enemy, shooter) in Standing())
            {
                var at = enemy.transform.position;
                if (BotEyes.FlatDistance(me, at) > RadarRange || seen.Any(s => s.Enemy == enemy)) continue;
                var off = new Vector3((float)(random.NextDouble() - 0.5) * 6f, 0, (float)(random.NextDouble() - 0.5) * 6f);
                extra.Add(new Glimpse(enemy, at + off, false, shooter));
            }
            seen = extra.ToArray();
        }
        // Hurt: it looks round for whoever did it.
        if (character != null)
        {
            if (lastHealth >= 0 && character.currentHealth < lastHealth - 0.01f) hurtAt = now;
            lastHealth = character.currentHealth;
        }
        if (hurtAt >= 0 && now - hurtAt < 0.05)
        {
            var extra = new List<Glimpse>(seen);
            foreach (var g in Look(me, null, all: false, self))
                if (!extra.Any(s => s.Enemy == g.Enemy && s.InView)) extra.Add(g with { InView = BotEyes.FlatDistance(me, g.At) <= NearbyRange });
            seen = extra.ToArray();
        }
        pending.Enqueue((now, seen, alive));
        // It acts on what it saw a reaction time ago.
        while (pending.Count > 0 && now - pending.Peek().at >= reaction)
        {
            var (at, glimpses, standing) = pending.Dequeue();
            foreach (var k in known.Values) k.InView = false;
            foreach (var g in glimpses) Learn(g.Enemy, g.At, at, g.InView, g.Shooter);
            foreach (var e in known.Keys.ToArray())
                if (!standing.Contains(e)) known.Remove(e); // it saw it fall (or counted the kill)
        }
    }

    void Learn(SceneObject enemy, Vector3 at, double when, bool inView, bool shooter)
    {
        if (!known.TryGetValue(enemy, out var k)) known[enemy] = k = new Known();
        k.At = at; k.SeenAt = when; k.Shooter = shooter;
        k.InView |= inView;
    }

    void ChooseTarget(Vector3 me, double now)
    {
        // A remembered place reached with nothing there: it forgets it.
        foreach (var (e, k) in known.ToArray())
            if (!k.InView && BotEyes.FlatDistance(me, k.At) < 4f && now - k.SeenAt > 1.0) known.Remove(e);
        SceneObject? best = null;
        float bestScore = float.MaxValue;
        foreach (var (e, k) in known)
        {
            float score = BotEyes.FlatDistance(me, k.At) * (k.InView ? 1f : 1.6f);
            if (score < bestScore) { bestScore = score; best = e; }
        }
        if (best == null) { target = null; return; }
        if (target != null && target != best && known.TryGetValue(target, out var cur))
        {
            float curScore = BotEyes.FlatDistance(me, cur.At) * (cur.InView ? 1f : 1.6f);
            if (curScore < bestScore / 0.7f) return; // not worth switching
        }
        if (best != target) unsettle = 1f;
        target = best;
    }

    // ---------------------------------------------------------------- on foot

    void Search(PlayerController pc, ThirdPersonCamera? cam, Vector3 me, double now)
    {
        bot.Doing = "looking for enemies";
        hands.Hold(Key.MouseLeft, false);
        hands.Hold(Key.LeftShift, false); hands.Hold(Key.A, false); hands.Hold(Key.D, false);
        // After a look round and at the map, it walks off somewhere to find the rest.
        if (now - lastKnew > 5 && cam != null)
        {
            if (roam == null || BotEyes.FlatDistance(me, roam.Value) < 4f || now > roamUntil) { roam = RoamPoint(me); roamUntil = now + 15; corners.Clear(); }
            var way = NextCorner(me, roam.Value);
            Steer(cam, -MathUtil.YawDegrees(way - me), 10f, 5f);
            hands.Hold(Key.W, true);
            Unstick(me, true, now);
        }
        else
        {
            hands.Hold(Key.W, false);
            if (cam != null) Steer(cam, cam.horizontalAngle + 90f, 12f, 3f); // looks round
        }
        // Nothing seen for a while: the city map shows where they are.
        if (now - lastKnew > 1.5 && now >= nextMap && eyes.Find("MapButton") is { } button && hands.Click(button))
        {
            map = Map.Opening; mapSince = rt.Time.unscaledTimeAsDouble;
            nextMap = now + 12;
        }
    }

    void Fight(PlayerController pc, ThirdPersonCamera? cam, Vector3 me, Known k, double now)
    {
        float dt = rt.Time.deltaTime;
        float dist = BotEyes.FlatDistance(me, k.At);
        bool moving;
        Vector3 goal;
        if (k.InView)
        {
            float keep = k.Shooter ? ShootFrom : 11f;
            moving = dist > keep;
            goal = k.At;
        }
        else
        {
            moving = true;
            goal = dist < 5f ? k.At : NextCorner(me, k.At);
        }
        // The camera looks where it goes until the enemy is in view, then at the enemy.
        var lookAt = k.InView ? k.At : goal;
        float heading = -MathUtil.YawDegrees(lookAt - me);
        float pitch = cam == null ? 10f : MissionPilot.PitchTo(cam, (k.InView ? k.At : goal) + new Vector3(0, 1.1f, 0));
        Wander(dt, moving);
        float err = cam == null ? 0f : Steer(cam, heading + aimYaw, pitch + aimPitch, 6f);

        bool walk = moving && MathF.Abs(err) < 60f;
        Unstick(me, walk, now);
        bool strafe = k.InView && !moving && now < strafeUntil;
        if (k.InView && !moving && now >= nextStrafe)
        {
            strafeKey = random.Next(2) == 0 ? Key.A : Key.D;
            strafeUntil = now + 0.5 + random.NextDouble() * 0.7;
            nextStrafe = now + 2.5 + random.NextDouble() * 2.5;
        }
        if (now < unstickUntil) { hands.Hold(unstickKey, true); hands.Hold(unstickKey == Key.A ? Key.D : Key.A, false); hands.Hold(Key.W, true); }
        else
        {
            hands.Hold(Key.A, strafe && strafeKey == Key.A);
            hands.Hold(Key.D, strafe && strafeKey == Key.D);
            hands.Hold(Key.W, walk);
        }
        hands.Hold(Key.LeftShift, walk && !k.InView && dist > 15f);

        // It fires when the crosshair looks on the enemy to it, as it saw it a moment ago.
        bool onIt = cam != null && k.InView && dist < FireRange && MathF.Abs(MissionPilot.Wrap(heading - cam.horizontalAngle)) < 4.5f;
        // In bursts: a person lets go now and then to see where the rounds went.
        if (onIt && now >= burstUntil) { burstUntil = now + 0.6 + random.NextDouble() * 0.9; pauseUntil = burstUntil + 0.2 + random.NextDouble() * 0.3; }
        if (now >= burstUntil && now < pauseUntil) onIt = false;
        hands.Hold(Key.MouseLeft, onIt && rt.Input.pointerCaptured);
        if (!rt.Input.pointerCaptured && onIt) hands.Tap(Key.MouseLeft);
        if (k.InView && !k.Shooter && dist < PunchRange && now >= nextPunch)
        {
            hands.Tap(Key.F);
            nextPunch = now + 0.45 + random.NextDouble() * 0.35;
        }
        bot.Looked("mission");
        bot.Doing = !k.InView ? "going where it saw an enemy" : dist < PunchRange ? "punching" : onIt ? "firing" : "aiming";
    }

    /// <summary>
    /// The aim's wander: an offset that drifts about the enemy, wide just after a new target or while
    /// walking, and settling to about a degree while the enemy is held in view.
    /// </summary>
    void Wander(float dt, bool moving)
    {
        if (dt <= 0) return;
        unsettle *= MathF.Exp(-dt / 0.55f);
        float spread = 1.8f + 6.0f * unsettle + (moving ? 2.5f : 0f);
        const float pull = 2.5f;
        float kick = spread * MathF.Sqrt(2f * pull * dt);
        aimYaw += -pull * aimYaw * dt + kick * Gaussian();
        aimPitch += -pull * aimPitch * dt + 0.6f * kick * Gaussian();
    }

    float Gaussian()
    {
        double u1 = 1.0 - random.NextDouble(), u2 = random.NextDouble();
        return (float)(Math.Sqrt(-2.0 * Math.Log(u1)) * Math.Cos(2 * Math.PI * u2));
    }

    /// <summary>Turns the camera part of the way toward a heading and tilt, as a hand on a mouse does; returns the heading still to turn.</summary>
    float Steer(ThirdPersonCamera cam, float heading, float pitch, float maxStep)
    {
        float s = cam.Sensitivity;
        if (s <= 0) return 0;
        float err = MissionPilot.Wrap(heading - cam.horizontalAngle);
        float step = Math.Clamp(err * 0.12f, -maxStep, maxStep);
        float pitchErr = Math.Clamp((cam.verticalAngle - pitch) * 0.14f, -4f, 4f);
        hands.Look(step / (cam.horizontalTurnRate * s), pitchErr / (cam.verticalTurnRate * s));
        return err;
    }

    void Unstick(Vector3 me, bool pushing, double now)
    {
        if (!pushing) { stuckCheckAt = now + 1.5; stuckFrom = me; return; }
        if (now < stuckCheckAt) return;
        if (BotEyes.FlatDistance(me, stuckFrom) < 0.6f)
        {
            unstickKey = random.Next(2) == 0 ? Key.A : Key.D;
            unstickUntil = now + 0.8;
            hands.Tap(Key.Space);
            nextPath = 0;
        }
        stuckFrom = me;
        stuckCheckAt = now + 1.5;
    }

    /// <summary>A walkable point some forty metres off in a random direction.</summary>
    Vector3 RoamPoint(Vector3 me)
    {
        var nav = rt.TryGetService<NavigationSystem>();
        float angle = (float)(random.NextDouble() * Math.PI * 2);
        for (int i = 0; i < 12; i++, angle += MathF.PI / 6)
        {
            var p = me + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 40f;
            if (nav == null || !nav.grid.isBaked) return p;
            if (nav.grid.SamplePosition(p, out var on, 6f)) return on;
        }
        return me;
    }

    Vector3 NextCorner(Vector3 from, Vector3 to)
    {
        if (rt.Time.timeAsDouble >= nextPath || corners.Count == 0)
        {
            nextPath = rt.Time.timeAsDouble + 0.7;
            corners.Clear();
            var nav = rt.TryGetService<NavigationSystem>();
            if (nav == null || !nav.grid.isBaked || nav.grid.FindPath(from, to, corners, 40_000) == NavPathStatus.Invalid) { corners.Clear(); return to; }
        }
        while (corners.Count > 1 && BotEyes.FlatDistance(from, corners[0]) < 1.8f) corners.RemoveAt(0);
        return corners.Count > 0 ? corners[0] : to;
    }

    // ---------------------------------------------------------------- the car, to travel

    bool WantsCar(PlayerController pc, Vector3 me, Known k)
    {
        if (BotEyes.FlatDistance(me, k.At) < CarTravel || rt.Time.timeAsDouble < noCarUntil) return false;
        if (known.Values.Any(o => o.InView && BotEyes.FlatDistance(me, o.At) < LeaveCarAt)) return false;
        return pc.controlChangeButton.GetComponent<Button>() is { } sw && sw.IsInteractable();
    }

    void Car(PlayerController pc, Vector3 me, double now)
    {
        hands.Hold(Key.MouseLeft, false);
        switch (form)
        {
            case Form.Foot: // the mission opened in the car
                form = Form.Driving; driveSince = now; carTrips++; carMovedAt = now; carFrom = me;
                return;
            case Form.ToCar:
                bot.Doing = "transforming into the car";
                hands.ReleaseMovement();
                if (pc.i == 1) { form = Form.Driving; driveSince = now; carTrips++; corners.Clear(); carMovedAt = now; carFrom = me; }
                else if (now - driveSince > 4) form = Form.Foot;
                return;
            case Form.ToRobot:
                bot.Doing = "transforming back into the robot";
                hands.ReleaseMovement();
                if (pc.i == 0) { form = Form.Foot; corners.Clear(); unsettle = 1f; }
                else if (now - driveSince > 4) { form = Form.Driving; driveSince = now; carMovedAt = now; } // try again
                return;
        }
        // Driving: to the enemy it means to fight, or about the district while it knows none.
        var speed = pc.car.GetComponent<ArcadeCar>()?.currentSpeed ?? 0f;
        Vector3? goal = target != null && known.TryGetValue(target, out var k) ? k.At : null;
        bool arrived = goal is { } g && BotEyes.FlatDistance(me, g) < LeaveCarAt;
        // Getting nowhere (caught on something): out, and on foot for a while.
        if (BotEyes.FlatDistance(me, carFrom) > 4f) { carFrom = me; carMovedAt = now; }
        bool stuck = now - carMovedAt > 6;
        if (stuck) noCarUntil = now + 30;
        bool threat = known.Values.Any(o => o.InView && BotEyes.FlatDistance(me, o.At) < LeaveCarAt);
        if (arrived || threat || stuck || goal == null || now - driveSince > 30)
        {
            bot.Doing = "stopping to get out";
            hands.Hold(Key.W, false); hands.Hold(Key.A, false); hands.Hold(Key.D, false);
            hands.Hold(Key.S, speed > 3f);
            if (speed <= 3f && pc.controlChangeButton.GetComponent<Button>() is { } sw && sw.IsInteractable())
            {
                hands.Hold(Key.S, false);
                hands.Tap(Key.T);
                form = Form.ToRobot; driveSince = now; carMovedAt = now;
            }
            return;
        }
        bot.Doing = "driving to the fight";
        Drive(pc, goal!.Value, speed, now);
    }

    void Drive(PlayerController pc, Vector3 goal, float speed, double now)
    {
        var car = pc.car;
        var pos = car.transform.position;
        var fwd = car.transform.forward; fwd.Y = 0;
        var way = NextCorner(pos, goal);
        float err = MissionPilot.Wrap(MathUtil.YawDegrees(way - pos) - MathUtil.YawDegrees(fwd)); // + left, − right
        if (now < reverseUntil)
        {
            hands.Hold(Key.W, false); hands.Hold(Key.S, true);
            hands.Hold(Key.A, err < 0); hands.Hold(Key.D, err > 0);
            return;
        }
        hands.Hold(Key.S, MathF.Abs(err) > 50f && speed > 12f);
        hands.Hold(Key.A, err > 8f);
        hands.Hold(Key.D, err < -8f);
        // A newcomer does not drive flat out through the traffic.
        hands.Hold(Key.W, speed < 20f && !(MathF.Abs(err) > 50f && speed > 8f));
        if (speed < 1.2f) { if (carStuckAt == 0) carStuckAt = now; else if (now - carStuckAt > 1.5) { reverseUntil = now + 1.1; carStuckAt = 0; nextPath = 0; } }
        else carStuckAt = 0;
    }
}
