/*
 * Pins down the extension helpers for delegates, types, lists, arrays and colours, and two
 * components, BaseLoggingComponent and PlatformSpecific. The helper tests call straight into the
 * extensions and compare results, reading the error log where exceptions are swallowed. The
 * component tests build game objects and run one frame before they look at the log or at which
 * objects are left.
 */
using OrvanKite.Engine;
using OrvanKite.Game.Runtime;

namespace OrvanKite.Game.Tests.Runtime;

public class ExtensionsTests : GameTest
{
    /// <summary>
    /// A chain from Puppy over Dog and Animal to object, which the type-walking tests below climb.
    /// </summary>
    private class Animal;
    private class Dog : Animal;
    private sealed class Puppy : Dog;

    [Fact]
    public void SafeCall_logs_a_failure_with_the_fixed_prefix_and_goes_on()
    {
        Action failing = () => throw new InvalidOperationException("boom");
        failing.SafeCall();
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith("Exception in callback: System.InvalidOperationException: boom", error);

        Action<int, string> two = (_, _) => throw new InvalidOperationException("two");
        two.SafeCall(1, "x");
        // The overload with arguments must catch as well; the count of 2 includes the failure
        // logged above.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count);
    }

    [Fact]
    public void SafeCall_and_Call_with_no_action_do_nothing_and_log_nothing()
    {
        ((Action?)null).SafeCall();
        ((Action<int>?)null).SafeCall(3);
        ((Action?)null).Call();
        ((Action<int, int, int, int>?)null).Call(1, 2, 3, 4);
        Assert.Empty(log.entries);
    }

    [Fact]
    public void Call_passes_arguments_and_lets_failures_through()
    {
        var got = "";
        Action<int, string, bool> three = (a, b, c) => got = $"{a}{b}{c}";
        three.Call(1, "b", true);
        Assert.Equal("1bTrue", got);
        Action failing = () => throw new InvalidOperationException("up");
        Assert.Throws<InvalidOperationException>(() => failing.Call());
    }

    /// <summary>
    /// Columns are the starting type, the type looked for, the end type and the expected answer.
    /// With a null end the walk stops at object: Puppy finds Animal through Dog, but not object. An
    /// end of Dog is met before Animal, so that row is false.
    /// </summary>
    public static TheoryData<Type, Type, Type?, bool> Inheritance => new()
    {
        { typeof(Puppy), typeof(Puppy), null, true },
        { typeof(Puppy), typeof(Animal), null, true },
        { typeof(Puppy), typeof(object), null, false },       // the end type itself is never reached
        { typeof(Puppy), typeof(Animal), typeof(Dog), false }, // the walk stops at the end type
        { typeof(Dog), typeof(Puppy), null, false },
        { typeof(object), typeof(object), null, false },       // no base type at all
        { typeof(int), typeof(ValueType), null, true },
    };

    [Theory, MemberData(nameof(Inheritance))]
    public void InheritedFromType_walks_bases_up_to_the_end_type(Type type, Type target, Type? end, bool expected) =>
        Assert.Equal(expected, type.InheritedFromType(target, end));

    [Fact]
    public void UntilType_visits_the_type_and_its_bases_before_the_stop_type()
    {
        var seen = new List<Type>();
        typeof(Puppy).UntilType<Animal>(seen.Add);
        Assert.Equal([typeof(Puppy), typeof(Dog)], seen);
        seen.Clear();
        typeof(Puppy).UntilType<string>(seen.Add); // never met: stops before object
        Assert.Equal([typeof(Puppy), typeof(Dog), typeof(Animal)], seen);
        seen.Clear();
        // object is itself where the walk ends, so nothing is visited.
        typeof(object).UntilType<Animal>(seen.Add);
        Assert.Empty(seen);
    }

    [Fact]
    public void Last_gives_default_for_an_empty_list()
    {
        // Called in static form because LINQ has a Last extension too, and that one throws on an
        // empty sequence.
        Assert.Equal(0, GeneralExtensions.Last(new List<int>()));
        Assert.Null(GeneralExtensions.Last(new List<string>()));
        Assert.Equal(3, GeneralExtensions.Last(new List<int> { 1, 2, 3 }));
    }

    [Fact]
    public void Array_queries_treat_absent_and_empty_arrays_alike()
    {
        int[]? none = null;
        int[] empty = [];
        int[] some = [1, 2, 3, 4];
        Assert.True(none.IsEmpty());
        Assert.True(empty.IsEmpty());
        Assert.False(some.IsEmpty());
        Assert.False(ImmutableExtensions.Contains(none, 1));
        Assert.True(ImmutableExtensions.Contains(some, 3));
        Assert.False(none.Exists(x => x > 0));
        Assert.True(some.Exists(x => x > 3));
        // An absent array gives the default, so for int a result of 0 does not tell a found zero
        // from no match.
        Assert.Equal(0, none.Find(x => x > 0));
        Assert.Equal(3, some.Find(x => x > 2));
        Assert.Empty(none.FindAll(x => true));
        Assert.Equal([2, 4], some.FindAll(x => x % 2 == 0));
    }

    [Fact]
    public void ChangeAlpha_keeps_the_colour()
    {
        var c = new Color(0.1f, 0.2f, 0.3f, 1f).ChangeAlpha(0.25f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), c);
    }

    [Fact]
    public void Logging_component_handlers_never_let_failures_escape()
    {
        var go = new GameObject("l");
        go.AddComponent<FailingLogger>();
        engine.RunFrames(1);
        // One line comes from CreatedHandler and one from StartedHandler: the first failure does
        // not keep the second handler from running.
        Assert.Equal(2, log.Messages(LogLevel.Error).Count(m => m.StartsWith("Exception in callback: ")));
        Assert.True(go);
    }

    [Fact]
    public void Platform_specific_objects_stay_only_on_their_platform()
    {
        var here = new GameObject("here");
        // The object is inactive while the component is added, so platform is set before the
        // object becomes active again.
        here.SetActive(false);
        here.AddComponent<PlatformSpecific>().platform = Application.platform;
        here.SetActive(true);
        var elsewhere = new GameObject("elsewhere");
        elsewhere.SetActive(false);
        // This needs a host whose own platform is not Android; otherwise elsewhere would match and
        // stay.
        elsewhere.AddComponent<PlatformSpecific>().platform = RuntimePlatform.Android;
        elsewhere.SetActive(true);
        engine.RunFrames(1);
        Assert.True(here);
        Assert.False(elsewhere);
    }

    private sealed class FailingLogger : BaseLoggingComponent
    {
        protected override void CreatedHandler() => throw new InvalidOperationException("created");
        protected override void StartedHandler() => throw new InvalidOperationException("started");
    }
}
