/*
 * Checks how an ObservedValue tells its subscribers: at once on subscribing, then on each real
 * change, for as long as the owning component lives. Each subscription is tied to a Follower, so
 * destroying that component ends it without an Unsubscribe. The heard list keeps one sequence for
 * all followers, which makes the calling order part of the check.
 */
namespace Mervane.Engine.Tests;

public sealed class ObservedValueTests
{
    private sealed class Follower : Behaviour
    {
    }

    [Fact]
    public void A_follower_hears_the_value_at_once_then_each_change_until_it_leaves_or_its_owner_is_destroyed()
    {
        using var world = new World(new ManualClock());
        var value = new ObservedValue<int>(1);
        var heard = new List<string>();
        Follower first = new SceneObject("first").AddComponent<Follower>();
        Follower second = new SceneObject("second").AddComponent<Follower>();
        // Kept in a variable because the second Subscribe and the Unsubscribe must pass the same
        // delegate.
        Action<int> byFirst = v => heard.Add("first " + v);
        value.Subscribe(first, byFirst);
        value.Subscribe(second, v => heard.Add("second " + v));
        value.Subscribe(first, byFirst); // subscribing again is hearing once, now after the others

        value.value = 2;
        value.value = 2; // the same value tells no one
        EngineObject.DestroyImmediate(second.sceneObject);
        value.value = 3;
        value.Unsubscribe(byFirst);
        value.value = 4;

        Assert.Equal(["first 1", "second 1", "first 1", "second 2", "first 2", "first 3"], heard);
        // The value still changes to 4 with nobody listening, and the count of 0 covers both ways
        // of leaving.
        Assert.Equal((4, 0), (value.value, value.subscriberCount));
    }

    [Fact]
    public void A_follower_that_destroys_another_while_hearing_a_change_stops_that_one_hearing_it()
    {
        using var world = new World(new ManualClock());
        var value = new ObservedValue<bool>(false);
        var heard = new List<string>();
        Follower first = new SceneObject("first").AddComponent<Follower>();
        Follower second = new SceneObject("second").AddComponent<Follower>();
        value.Subscribe(first, v =>
        {
            heard.Add("first " + v);
            if (v)
            {
                // Happens in the middle of a notification: "second" is next in line for this
                // change and must be skipped, so "second True" never appears.
                EngineObject.DestroyImmediate(second);
            }
        });
        value.Subscribe(second, v => heard.Add("second " + v));

        value.value = true;

        Assert.Equal(["first False", "second False", "first True"], heard);
    }
}
