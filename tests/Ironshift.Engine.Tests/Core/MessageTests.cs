/*
 * Checks calling component methods by name: SendMessage on one object, BroadcastMessage down
 * through its active children, and PrepareMessage, which does the lookup ahead of time. Both
 * sending calls return how many components were reached, and the tests compare that number with
 * what the receivers recorded. The small component classes differ in the methods they offer, so
 * each covers one case of the lookup. Errors for unanswered messages are read from the runtime's
 * log.
 */
using Ironshift.Engine;

namespace Ironshift.Engine.Tests.Core;

public class MessageTests
{
    sealed class Receiver : Behaviour
    {
        public readonly List<object?> Got = new();
        public void ApplyDamage(float amount) => Got.Add(amount);
        public void OnDead() => Got.Add("dead");
        public void StopRotation() => Got.Add("stop");
    }

    sealed class Other : Behaviour { }

    [Fact]
    public void Messages_reach_every_component_that_has_the_method_and_broadcasts_reach_active_children()
    {
        SceneObject? root = null;
        using var w = new TestWorld(s =>
        {
            root = new SceneObject("Robot");
            root.Add<Receiver>();
            root.Add<Receiver>();
            root.Add<Other>();
            var arm = root.AddChild("Arm");
            arm.Add<Receiver>();
            var off = root.AddChild("Spare");
            off.Add<Receiver>();
            off.SetActive(false);
            s.Add(root);
        });
        var mine = root!.GetComponents<Receiver>();

        // Two, for the two Receivers on the root; Other has no such method and is not counted.
        Assert.Equal(2, root.SendMessage("ApplyDamage", 25f));
        Assert.All(mine, r => Assert.Equal(new object?[] { 25f }, r.Got));
        Assert.Empty(root.FindChild("Arm")!.GetComponent<Receiver>()!.Got); // not the children

        // Three: both Receivers on the root and the one on the arm.
        Assert.Equal(3, root.BroadcastMessage("StopRotation"));
        Assert.Equal(new object?[] { "stop" }, root.FindChild("Arm")!.GetComponent<Receiver>()!.Got);
        Assert.Empty(root.FindChild("Spare")!.GetComponent<Receiver>()!.Got); // inactive child skipped

        root.SendMessage("ApplyDamage"); // a missing argument passes the default
        Assert.Equal(0f, mine[0].Got[^1]);
    }

    /// <summary>Only this test sends its message, so nothing else has looked the method up before it.</summary>
    sealed class Wheel : Behaviour
    {
        public int stops;
        public void HaltForTest() => stops++;
    }

    [Fact]
    public void A_message_prepared_ahead_is_found_later_without_allocating_even_on_a_child_then_switched_on()
    {
        SceneObject? car = null;
        using var w = new TestWorld(s =>
        {
            car = new SceneObject("Car");
            car.AddChild("Wheel").Add<Wheel>();
            var spare = car.AddChild("Spare");
            spare.Add<Wheel>();
            spare.SetActive(false);
            s.Add(car);
        });
        // Prepared while Spare is still inactive, so the preparation has to cover inactive
        // children as well, or the broadcast after switching it on would pay for a lookup.
        car!.PrepareMessage("HaltForTest");
        car.FindChild("Spare")!.SetActive(true);
        // Read after SetActive, so that whatever activation allocates is not counted. The
        // difference is likewise taken before the assertions, which may allocate themselves.
        long before = GC.GetAllocatedBytesForCurrentThread();
        int reached = car.BroadcastMessage("HaltForTest");
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(2, reached);
        Assert.Equal(0, bytes);
        Assert.All(car.GetComponentsInChildren<Wheel>(), wh => Assert.Equal(1, wh.stops));
    }

    [Fact]
    public void A_message_nobody_answers_is_silent_unless_a_receiver_is_required()
    {
        SceneObject? obj = null;
        using var w = new TestWorld(s => obj = s.Add(new SceneObject("Lonely", new Other())));
        Assert.Equal(0, obj!.SendMessage("OnDead"));
        Assert.DoesNotContain(w.Rt.Log.Lines, l => l.Level == LogLevel.Error);
        obj.SendMessage("OnDead", requireReceiver: true);
        obj.BroadcastMessage("ResumeRotation", requireReceiver: true);
        // The log keeps the order of the two sends, so the first error belongs to SendMessage and
        // the second to BroadcastMessage.
        var errors = w.Rt.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("OnDead", errors[0]);
        Assert.Contains("Lonely", errors[0]);
        Assert.Contains("ResumeRotation", errors[1]);
    }

    /// <summary>
    /// The tests send to the derived Turned, while these methods are declared here. The private one
    /// is therefore reached only if the lookup also searches base classes, since a derived type
    /// does not inherit private members.
    /// </summary>
    class Shapes : Behaviour
    {
        public readonly List<object?> Got = new();
#pragma warning disable IDE0051 // reached by name only
        void Hidden() => Got.Add("hidden");
#pragma warning restore IDE0051
        public bool Answer(int n) { Got.Add(n); return true; }
        public void Named(string? s) => Got.Add(s);
        protected virtual void Spin() => Got.Add("base spin");
    }

    sealed class Turned : Shapes
    {
        /// <summary>
        /// Both classes declare Spin, yet one send must run only this override and count as one.
        /// </summary>
        protected override void Spin() => Got.Add("turned spin");
    }

    /// <summary>Whatever the method's shape, a message reaches it: private, answering a value, overridden; an argument of another type passes the default.</summary>
    [Theory]
    [InlineData("Hidden", null, "hidden")]
    [InlineData("Answer", 7, 7)]
    [InlineData("Answer", "seven", 0)]
    [InlineData("Named", "x", "x")]
    [InlineData("Named", 3, null)]
    [InlineData("Spin", null, "turned spin")]
    public void A_message_reaches_a_method_of_any_shape(string method, object? arg, object? expected)
    {
        SceneObject? obj = null;
        using var w = new TestWorld(s => obj = s.Add(new SceneObject("Target", new Turned())));
        Assert.Equal(1, obj!.SendMessage(method, arg));
        // The whole list is compared, so a null expectation means one call that received null, not
        // that no call came. Sending 3 to Named, which takes a string, gives such a list.
        Assert.Equal(new[] { expected }, obj.GetComponent<Turned>()!.Got);
    }
}
