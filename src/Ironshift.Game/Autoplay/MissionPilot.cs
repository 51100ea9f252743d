using System.Numerics;
using Ironshift.Engine;
using Ironshift.Engine.Input;
using Ironshift.Engine.Navigation;
using Ironshift.Engine.Physics;
using Ironshift.Engine.UI;
using Ironshift.Game.Enemies;
using Ironshift.Game.Mission;
using Ironshift.Game.Scenes.GamePlay;
using Ironshift.Game.State;
using Ironshift.Kit.Character;
using Ironshift.Kit.Vehicle;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Autoplay;

/// <summary>
/// The bot in a mission: it closes the objective, finds the nearest enemy, walks to it along the
/// street's navigation grid with the camera turned its way, fires when the crosshair is on it and
/// punches when it is close. Once per mission it takes the car across the district and back to the
/// fight. When a dialog ends the mission it records the outcome and presses Next or Home.
/// </summary>
sealed class MissionPilot(Runtime rt, BotHands hands, BotEyes eyes, AutoplayBot bot, Random random)
{
    enum Trip { NotYet, ToCar, Out, Back, ToRobot, Done }

    readonly List<Vector3> corners = new();
    double enteredAt, playSince = -1, nextPath, nextPunch, stuckCheckAt, unstickUntil, tripPhaseSince;
    Vector3 stuckFrom, tripFar;
    Key unstickKey = Key.D;
    bool recorded, usedCar, sawObjective;
    Trip trip;
    int level, robot;
    PlayerCharacter? character;
    HumanPilot? human;
    HumanPilot? Human => bot.Options.Style == AutoplayStyle.Human ? human ??= new HumanPilot(rt, hands, eyes, bot, random) : null;

    // Steering limits: a human turns the camera fast but not instantly.
    const float MaxTurnPerFrame = 14f;
    const float MeleeRange = 2.3f;
    const float FireRange = 45f;

    public void Enter()
    {
        enteredAt = rt.Time.timeAsDouble;
        playSince = -1; nextPath = 0; recorded = false; usedCar = false; sawObjective = false; trip = Trip.NotYet;
        corners.Clear();
        level = Constants.level; robot = Constants.selectedRobots;
        character = null;
        Human?.Enter();
    }

    public void Leave()
    {
        // A mission left without its dialog (a scene load from elsewhere) is recorded as lost.
        if (!recorded && playSince >= 0) RecordOutcome(false);
    }

    public void Frame()
    {
        if (Dialogs()) return;
        if (Human is { } person && person.MapGlance()) return;
        if (rt.Time.timeScale <= 0f) { hands.ReleaseMovement(); return; }
        var pc = eyes.All<PlayerController>().FirstOrDefault();
        if (pc == null) { bot.Doing = "waiting for the mission"; return; }
        character ??= pc.Robot.GetComponent<PlayerCharacter>();
        if (playSince < 0) playSince = rt.Time.timeAsDouble;
        if (Constants.killCounter >= Constants.totalEnemies && Constants.totalEnemies > 0)
        {
            // Won: the dialog follows in two seconds; stand still and stop shooting.
            hands.ReleaseMovement();
            bot.Doing = "mission won";
            return;
        }
        // the mission's screen once it is under way, on foot or at the wheel (a quick win may never see the fight on foot)
        if (sawObjective && pc.i == 1 && rt.Time.timeAsDouble - playSince > 1.2) bot.Looked("mission");
        if (Human is { } human) { human.Frame(pc); return; }
        if (CarTrip(pc)) return;
        if (pc.i == 1) { Drive(pc, NearestEnemy(pc.car.transform.position) ?? pc.car.transform.position, fight: true); return; }
        Fight(pc);
    }

    // ---------------------------------------------------------------- dialogs

    bool Dialogs()
    {
        string? outcome = WonShown() ? "GameCompletedDialogue" : eyes.Shown("TimeUpDialogue") ? "TimeUpDialogue" : eyes.Shown("GameFailedDialogue") ? "GameFailedDialogue" : null;
        if (outcome != null)
        {
            hands.ReleaseMovement();
            bool won = outcome == "GameCompletedDialogue";
            if (!recorded) RecordOutcome(won);
            if (!bot.Looked(won ? "won" : "lost")) return true;
            if (eyes.Shown("RateUsDialogue"))
            {
                bot.Doing = "not rating now";
                if (eyes.Find("RateUsDialogue/Cancel") is { } later) hands.Click(later);
                return true;
            }
            // Next after most wins keeps the streak going; the menu after a loss (it offers the
            // highest unlocked level again), now and then after a win to shop, and when the run is over.
            bool nextLevel = won && bot.WantsMore && bot.Options.Level == null && bot.Options.NextAfterWins && random.Next(3) > 0;
            var press = (nextLevel ? eyes.Find(outcome + "/Next") : null) ?? eyes.Find(outcome + "/Home") ?? eyes.Find(outcome + "/Restart");
            bot.Doing = nextLevel ? "next mission" : "back to the menu";
            if (press != null) hands.Click(press);
            return true;
        }
        if (eyes.Shown("RateUsDialogue"))
        {
            hands.ReleaseMovement();
            if (eyes.Find("RateUsDialogue/Cancel") is { } later) hands.Click(later);
            return true;
        }
        if (eyes.Shown("ObjectiveDialogue"))
        {
            hands.ReleaseMovement();
            bot.Doing = "reading the objective";
            sawObjective = true;
            if (bot.Looked("objective") && eyes.Find("ObjectiveDialogue/OK") is { } ok) hands.Click(ok);
            return true;
        }
        if (eyes.Shown("GamePausedDialogue"))
        {
            hands.ReleaseMovement();
            if (eyes.Find("GamePausedDialogue/Resume") is { } resume) hands.Click(resume);
            return true;
        }
        return false;
    }

    bool WonShown() => eyes.Shown("GameCompletedDialogue");

    void RecordOutcome(bool won)
    {
        recorded = true;
        double seconds = rt.Time.timeAsDouble - (playSince >= 0 ? playSince : enteredAt);
        float armour = character?.HealthFraction ?? 0f;
        bot.Record(new MissionRecord(level, won, Constants.timeUp, seconds, Constants.killCounter, Constants.totalEnemies, usedCar || (human?.UsedCar ?? false), robot,
            armour, bot.Options.Style));
    }

    // ---------------------------------------------------------------- on foot

    void Fight(PlayerController pc)
    {
        var me = pc.Robot.transform.position;
        var cam = pc.thirdPersonCam.GetComponent<ThirdPersonCamera>();
        var target = NearestEnemy(me);
        if (target == null)
        {
            bot.Doing = "looking for enemies";
            hands.Hold(Key.MouseLeft, false);
            hands.Hold(Key.W, false);
            if (cam != null) Turn(cam, cam.horizontalAngle + 4f, 15f); // look around
            return;
        }
        var t = target.Value;
        float dist = BotEyes.FlatDistance(me, t);
        bool sight = LineOfSight(pc.Robot, me + new Vector3(0, 1.4f, 0), t + new Vector3(0, 1.2f, 0));
        var goal = sight || dist < 6 ? t : NextCorner(me, t);
        float heading = -MathUtil.YawDegrees(goal - me);
        float aimPitch = cam == null ? 10f : PitchTo(cam, t + new Vector3(0, 1.1f, 0));
        float err = cam == null ? 0 : Turn(cam, heading, aimPitch);

        bool close = dist < MeleeRange;
        bool walking = !close && MathF.Abs(err) < 50f;
        Unstick(me, walking);
        if (rt.Time.timeAsDouble < unstickUntil) { hands.Hold(unstickKey, true); hands.Hold(Key.W, true); }
        else { hands.Hold(Key.A, false); hands.Hold(Key.D, false); hands.Hold(Key.W, walking); }
        hands.Hold(Key.LeftShift, walking && dist > 12f);
        bool aimed = sight && MathF.Abs(err) < 6f && dist < FireRange;
        // The mission's screen, for a screenshot: in the fight, once the objective has been read.
        if ((sawObjective && (aimed || close)) || rt.Time.timeAsDouble - playSince > 4) bot.Looked("mission");
        hands.Hold(Key.MouseLeft, aimed && rt.Input.pointerCaptured);
        if (!rt.Input.pointerCaptured && aimed) hands.Tap(Key.MouseLeft); // a click on the street takes the mouse back
        if (dist < MeleeRange + 0.7f && rt.Time.timeAsDouble >= nextPunch)
        {
            hands.Tap(Key.F);
            nextPunch = rt.Time.timeAsDouble + 0.35;
        }
        bot.Doing = close ? "punching" : aimed ? "firing" : "closing in";
    }

    /// <summary>Turns the camera toward a heading and a downward tilt; returns the heading still to turn, in degrees.</summary>
    float Turn(ThirdPersonCamera cam, float heading, float pitch)
    {
        float s = cam.Sensitivity;
        if (s <= 0) return 0;
        float err = Wrap(heading - cam.horizontalAngle);
        float step = Math.Clamp(err, -MaxTurnPerFrame, MaxTurnPerFrame);
        float pitchErr = Math.Clamp(cam.verticalAngle - pitch, -6f, 6f);
        hands.Look(step / (cam.horizontalTurnRate * s), pitchErr / (cam.verticalTurnRate * s));
        return err;
    }

    /// <summary>The camera tilt that puts the crosshair (drawn above the middle of the screen) on <paramref name="at"/>.</summary>
    internal static float PitchTo(ThirdPersonCamera cam, Vector3 at)
    {
        var from = cam.transform.position;
        float flat = BotEyes.FlatDistance(from, at);
        float fov = cam.gameObject.GetComponent<Engine.Rendering.Camera>()?.fieldOfView ?? 60f;
        float raise = MathF.Atan(MathF.Tan(fov * 0.5f * MathUtil.Deg2Rad) * CrosshairHud.Raise / 360f) * MathUtil.Rad2Deg;
        return Math.Clamp(MathF.Atan2(from.Y - at.Y, Math.Max(0.5f, flat)) * MathUtil.Rad2Deg + raise, cam.minPitch, cam.maxPitch);
    }

    internal static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg > 180f) deg -= 360f;
        if (deg < -180f) deg += 360f;
        return deg;
    }

    void Unstick(Vector3 me, bool pushing)
    {
        double now = rt.Time.timeAsDouble;
        if (!pushing) { stuckCheckAt = now + 1.2; stuckFrom = me; return; }
        if (now < stuckCheckAt) return;
        if (BotEyes.FlatDistance(me, stuckFrom) < 0.6f)
        {
            unstickKey = random.Next(2) == 0 ? Key.A : Key.D;
            unstickUntil = now + 0.7;
            hands.Tap(Key.Space);
            nextPath = 0;
        }
        stuckFrom = me;
        stuckCheckAt = now + 1.2;
    }

    // ---------------------------------------------------------------- seeing the street

    /// <summary>The nearest enemy that still stands, by distance on the ground.</summary>
    Vector3? NearestEnemy(Vector3 from)
    {
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var e in Enemies())
        {
            float d = BotEyes.FlatDistance(from, e);
            if (d < bestD) { bestD = d; best = e; }
        }
        return best;
    }

    /// <summary>Melee robots that have not fallen and shooter robots whose health holds.</summary>
    IEnumerable<Vector3> Enemies()
    {
        foreach (var m in eyes.All<MeleeAI>())
            if (!m.isDead && m.isActiveAndEnabled) yield return m.transform.position;
        foreach (var sh in eyes.All<ShooterDeath>())
            if (!sh.reported && sh.GetComponent<DamageReceiver>() is { isDead: false, hitPoints: > 0 }) yield return sh.transform.position;
    }


    bool LineOfSight(SceneObject self, Vector3 from, Vector3 to) => LineOfSight(rt, self, from, to);

    /// <summary>Nothing solid between the two points (the target itself, or something right at it, aside).</summary>
    internal static bool LineOfSight(Runtime rt, SceneObject? self, Vector3 from, Vector3 to)
    {
        var world = rt.TryGetService<PhysicsWorld>();
        if (world == null) return true;
        var d = to - from;
        float len = d.Length();
        if (len < 0.5f) return true;
        if (!world.Raycast(from, d / len, out var hit, len, self)) return true;
        // Hitting the target itself (or something right at it) counts as seen.
        return hit.distance > len - 1.2f;
    }

    /// <summary>The next turn of the path to <paramref name="to"/> on the navigation grid (re-planned every half second).</summary>
    Vector3 NextCorner(Vector3 from, Vector3 to)
    {
        if (rt.Time.timeAsDouble >= nextPath || corners.Count == 0)
        {
            nextPath = rt.Time.timeAsDouble + 0.5;
            corners.Clear();
            var nav = rt.TryGetService<NavigationSystem>();
            if (nav == null || !nav.grid.isBaked || nav.grid.FindPath(from, to, corners, 40_000) == NavPathStatus.Invalid) { corners.Clear(); return to; }
        }
        while (corners.Count > 1 && BotEyes.FlatDistance(from, corners[0]) < 1.6f) corners.RemoveAt(0);
        return corners.Count > 0 ? corners[0] : to;
    }

    // ---------------------------------------------------------------- the car

    /// <summary>Once per mission: into the car, across the district, back to the fight, out of the car.</summary>
    bool CarTrip(PlayerController pc)
    {
        double now = rt.Time.timeAsDouble;
        switch (trip)
        {
            case Trip.NotYet:
            {
                // Early, while the mission has time to spare and no enemy is at arm's length (see below).
                if (now - playSince < 1.5) return false;
                if (pc.i == 1) { trip = Trip.Out; tripPhaseSince = now; usedCar = true; tripFar = FarPoint(pc.car.transform.position); }
                else if (pc.controlChangeButton.GetComponent<Button>() is { } sw && sw.IsInteractable())
                {
                    var me = pc.Robot.transform.position;
                    if (NearestEnemy(me) is { } e && BotEyes.FlatDistance(me, e) < 8f) return false; // not mid-punch
                    hands.ReleaseMovement();
                    hands.Tap(Key.T);
                    trip = Trip.ToCar; tripPhaseSince = now;
                    tripFar = FarPoint(me);
                }
                return trip != Trip.NotYet;
            }
            case Trip.ToCar:
                bot.Doing = "transforming into the car";
                if (pc.i == 1) { trip = Trip.Out; tripPhaseSince = now; usedCar = true; }
                else if (now - tripPhaseSince > 4) trip = Trip.Done; // the switch did not happen: fight on foot
                return true;
            case Trip.Out:
            {
                bot.Doing = "driving across the district";
                var pos = pc.car.transform.position;
                if (BotEyes.FlatDistance(pos, tripFar) < 10f || now - tripPhaseSince > 18) { trip = Trip.Back; tripPhaseSince = now; corners.Clear(); }
                else Drive(pc, tripFar, fight: false);
                return true;
            }
            case Trip.Back:
            {
                bot.Doing = "driving back to the fight";
                var pos = pc.car.transform.position;
                var goal = NearestEnemy(pos);
                if (goal == null || BotEyes.FlatDistance(pos, goal.Value) < 14f || now - tripPhaseSince > 18)
                {
                    hands.ReleaseMovement();
                    if (pc.controlChangeButton.GetComponent<Button>() is { } sw && sw.IsInteractable())
                    {
                        hands.Tap(Key.T);
                        trip = Trip.ToRobot; tripPhaseSince = now;
                    }
                    return true;
                }
                Drive(pc, goal.Value, fight: true);
                return true;
            }
            case Trip.ToRobot:
                bot.Doing = "transforming back into the robot";
                hands.ReleaseMovement();
                if (pc.i == 0 || now - tripPhaseSince > 4) { trip = Trip.Done; corners.Clear(); }
                return true;
            default:
                return false;
        }
    }

    /// <summary>A walkable point about seventy metres away, across the district from here.</summary>
    Vector3 FarPoint(Vector3 me)
    {
        var nav = rt.TryGetService<NavigationSystem>();
        float angle = (float)(random.NextDouble() * Math.PI * 2);
        for (int i = 0; i < 16; i++, angle += MathF.PI / 8)
        {
            var p = me + new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle)) * 70f;
            if (nav == null || !nav.grid.isBaked) return p;
            if (nav.grid.SamplePosition(p, out var on, 6f)) return on;
        }
        return me;
    }

    double carStuckAt, reverseUntil;

    void Drive(PlayerController pc, Vector3 goal, bool fight)
    {
        var car = pc.car;
        var pos = car.transform.position;
        var fwd = car.transform.forward; fwd.Y = 0;
        var way = BotEyes.FlatDistance(pos, goal) < 8f ? goal : NextCorner(pos, goal);
        float err = Wrap(MathUtil.YawDegrees(way - pos) - MathUtil.YawDegrees(fwd)); // + left, − right
        float speed = car.GetComponent<ArcadeCar>()?.currentSpeed ?? 0f;
        double now = rt.Time.timeAsDouble;

        if (now < reverseUntil)
        {
            hands.Hold(Key.W, false); hands.Hold(Key.S, true);
            hands.Hold(Key.A, err < 0); hands.Hold(Key.D, err > 0); // reverse out turning the other way
            return;
        }
        hands.Hold(Key.S, false);
        hands.Hold(Key.A, err > 6f);
        hands.Hold(Key.D, err < -6f);
        hands.Hold(Key.W, !(MathF.Abs(err) > 60f && speed > 10f));
        if (speed < 1.2f) { if (carStuckAt == 0) carStuckAt = now; else if (now - carStuckAt > 1.3) { reverseUntil = now + 1.0; carStuckAt = 0; nextPath = 0; } }
        else carStuckAt = 0;
        bool ahead = fight && NearestEnemy(pos) is { } e && BotEyes.FlatDistance(pos, e) < 35f && MathF.Abs(Wrap(MathUtil.YawDegrees(e - pos) - MathUtil.YawDegrees(fwd))) < 10f;
        hands.Hold(Key.MouseLeft, ahead && rt.Input.pointerCaptured);
    }
}
