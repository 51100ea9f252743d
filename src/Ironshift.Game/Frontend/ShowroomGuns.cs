using Ironshift.Engine;
using Ironshift.Game.Art;
using Ironshift.Game.Content;
using Ironshift.Game.State;
using Ironshift.Kit.Weapons;

namespace Ironshift.Game.Frontend;

/// <summary>The show model's guns fire at the rate, with the spread and in the voice of the robot on show.</summary>
public sealed class ShowroomGuns : Behaviour
{
    public RobotStats[] stats = [];
    public List<Weapon> weapons = [];
    int shown = -1;

    protected override void Update()
    {
        int i = Constants.selectedRobots;
        if (i == shown || i < 0 || i >= stats.Length) return;
        shown = i;
        var s = stats[i];
        foreach (var w in weapons)
        {
            w.fireRate = s.FireRate;
            w.spread = Math.Max(0.3f, s.Spread);
            w.fireSound = CombatEffects.ShotSoundAt(s.SoundPitch);
        }
    }
}
