/*
 * Holds the static fields of Constants to a hand-written table of names, order, types and starting
 * values, read through reflection. The first test resets the fields before reading them, because
 * statics live as long as the process and may carry values from earlier code. It also requires the
 * state dump to list the fields in the same order. The second test covers the string keys and how
 * a number is joined to a key's prefix.
 */
using System.Reflection;
using Ironshift.Engine.Automation;
using Ironshift.Game.State;

namespace Ironshift.Game.Tests.State;

public class ConstantsTests
{
    // Declared order, type and initial value of every shared-state field.
    static readonly (string name, Type type, object value)[] Table =
    {
        ("GamePaused", typeof(bool), false), ("GameFailed", typeof(bool), false), ("GameCompleted", typeof(bool), false),
        ("timeUp", typeof(bool), false), ("rateUs", typeof(string), "rateUs"), ("gamePlayTurns", typeof(int), 0),
        ("sensitvity", typeof(string), "sensitvity"), ("level", typeof(int), 2), ("attackonBomb", typeof(bool), false),
        ("showSplash", typeof(bool), false), ("adShow", typeof(string), "adShow"), ("totalCoins", typeof(string), "totalCoins"),
        ("LastLevelUnLock", typeof(string), "LastLevelUnLock"), ("selectedRobots", typeof(int), 0), ("firePressed", typeof(bool), false),
        ("RocketFirePressed", typeof(bool), false), ("killCounter", typeof(int), 0), ("totalEnemies", typeof(int), 1),
        ("regenerateEnemy", typeof(bool), false), ("regenerateEnemyShooter", typeof(bool), false), ("totalShooterEnemies", typeof(int), 0),
        ("Robot1", typeof(string), "Robot1"), ("Robot2", typeof(string), "Robot2"), ("Robot3", typeof(string), "Robot3"),
        ("Robot4", typeof(string), "Robot4"), ("Robot5", typeof(string), "Robot5"), ("Robot0", typeof(string), "Robot0"),
    };

    [Fact]
    public void Fields_are_declared_in_order_with_their_types_and_initial_values()
    {
        Constants.ResetToInitial();
        // Reflection promises no order for GetFields, so the metadata token, which follows
        // declaration, supplies it. Non-public fields are included, so a private static added to
        // Constants also needs a row in the table.
        var fields = typeof(Constants).GetFields(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static).OrderBy(f => f.MetadataToken).ToList();
        Assert.Equal(Table.Select(t => t.name), fields.Select(f => f.Name));
        foreach (var (f, want) in fields.Zip(Table))
        {
            Assert.Equal(want.type, f.FieldType);
            Assert.Equal(want.value, f.GetValue(null));
            // GetValue reads const and readonly fields just as well, so the checks above would not
            // notice a field that had lost its setter.
            Assert.False(f.IsInitOnly || f.IsLiteral, $"{f.Name} must stay writable");
        }
        // The dump lists them in the same order.
        Assert.Equal(Table.Select(t => t.name), StateDump.StaticFields(typeof(Constants)).Select(f => f.Name));
    }

    [Fact]
    public void Key_names_equal_their_field_names_and_per_level_and_per_robot_keys_have_no_separator()
    {
        foreach (var f in typeof(Constants).GetFields().Where(f => f.FieldType == typeof(string)))
            Assert.Equal(f.Name, f.GetValue(null));
        Assert.Equal("Level10", Constants.LevelKey(10));
        Assert.Equal("Robot3", Constants.RobotKey(3));
        Assert.Equal("GDPRPolicy", SettingsKeys.GDPRPolicy);
    }
}
