/*
 * Feeds hand-made Contact arrays straight into GameController.Dispatch and checks what they do to
 * the worm, candies, saws and checkpoints. Setup supplies a frozen worm and its controller, Prop
 * places a component with a trigger collider, and Touch makes a contact that names that collider
 * by index. The distance is written into the contact by hand, so a prop's position matters only to
 * rules that read positions, such as the candy's reach from the head. Contacts are handled in
 * array order, which several tests depend on.
 */
using System.Numerics;
using Wormline.Framework.MainCamera;
using Wormline.Gameplay;
using Wormline.UI;
using Wormline.Engine;

namespace Wormline.Game.Tests.Gameplay;

public class CollisionDispatchTests
{
    // A fixture worm that holds still, plus props placed by hand whose colliders the contacts name.
    static (WormFixture f, GameController gc) Setup()
    {
        var f = new WormFixture(frozen: true);
        return (f, f.Rig.GameController);
    }

    /// <summary>
    /// The collider goes on before the marker because Touch finds the prop through it. Each call
    /// also runs one frame, so a test with three props has stepped three times before it
    /// dispatches.
    /// </summary>
    static T Prop<T>(WormFixture f, Vector3 at) where T : Component, new()
    {
        var o = new SceneObject(typeof(T).Name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().IsTrigger = true;
        var c = o.AddComponent<T>();
        f.Host.Step(1);
        return c;
    }

    static Contact Touch(Component c, float distance) =>
        new() { ColliderIndex = c.GetComponent<Collider>()!.Index, Distance = distance, Particle = 0 };

    /// <summary>
    /// The limit is strict: 0.025 itself is refused and 0.0249 passes. An eaten candy takes
    /// MaxHeight from 3 to 3 + 5 + 1 = 9; a refused one leaves it at 3.
    /// </summary>
    [Theory]
    [InlineData(0.025f, false)]
    [InlineData(0.0249f, true)]
    [InlineData(0f, true)]
    [InlineData(-0.3f, true)]
    public void Only_contacts_closer_than_0_025_count(float distance, bool eaten)
    {
        var (f, gc) = Setup();
        using var _ = f;
        var candy = Prop<Candy>(f, f.Worm.HeadPosition);
        gc.Dispatch(new[] { Touch(candy, distance) });
        Assert.Equal(eaten, candy.isEated);
        Assert.Equal(eaten ? 3f + 5f + 1f : 3f, f.Worm.MaxHeight);
    }

    [Fact]
    public void Several_contacts_with_one_candy_eat_it_once_and_it_is_gone_after_the_event()
    {
        var (f, gc) = Setup();
        using var _ = f;
        var candy = Prop<Candy>(f, f.Worm.HeadPosition + new Vector3(0, 0, 0.5f));
        // All three distances are under the limit, so only the eaten flag holds back the second
        // and third contact. Paid three times, the candy would give 3 + 3 * 6 = 21 instead of 9.
        gc.Dispatch(new[] { Touch(candy, -0.1f), Touch(candy, -0.2f), Touch(candy, 0f) });
        Assert.Equal(9f, f.Worm.MaxHeight);
        // Dispatch only queues the destruction and the next step carries it out, so the candy's
        // transform can still be compared with the effect's here.
        Assert.True(candy.SceneObject.IsDestroyQueued);
        Assert.True(gc._candyEffect!.IsPlaying);
        Assert.Equal(candy.Transform.Position, gc._candyEffect.Transform.Position);
        f.Host.Step(1);
        Assert.True(candy.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Candy_touched_by_the_body_far_from_the_head_is_not_eaten()
    {
        var (f, gc) = Setup();
        using var _ = f;
        var candy = Prop<Candy>(f, f.Worm.HeadPosition + new Vector3(0, 0, 1.01f));
        gc.Dispatch(new[] { Touch(candy, -0.1f) });
        Assert.False(candy.isEated);
        // The same contact is sent again with the candy moved from 1.01 to 0.99 from the head. No
        // frame runs in between, so Dispatch must read the position at the time of the call.
        candy.Transform.Position = f.Worm.HeadPosition + new Vector3(0, 0, 0.99f);
        gc.Dispatch(new[] { Touch(candy, -0.1f) });
        Assert.True(candy.isEated);
    }

    [Fact]
    public void Once_torn_the_first_near_candy_ends_the_event_but_earlier_contacts_are_handled()
    {
        var (f, gc) = Setup();
        using var _ = f;
        var saw = Prop<SawObstacle>(f, new Vector3(5, 0, 5));
        var candy = Prop<Candy>(f, f.Worm.HeadPosition);
        var cp = Prop<CheckPoint>(f, new Vector3(-5, 0, 5));
        // Order carries this test: the saw tears the worm, the candy at the head then ends the
        // loop, and the checkpoint behind it is not reached.
        gc.Dispatch(new[] { Touch(saw, -0.1f), Touch(candy, -0.1f), Touch(cp, -0.1f) });
        Assert.True(f.Worm.isTeared);
        Assert.False(candy.isEated);
        Assert.False(cp._isActivated);
        Assert.Equal(1, f.Messages.Count("failed"));
    }

    [Fact]
    public void Every_saw_contact_tears_but_only_the_first_has_an_effect_and_markers_are_tested_in_order()
    {
        var (f, gc) = Setup();
        using var _ = f;
        var saw = Prop<SawObstacle>(f, new Vector3(5, 0, 5));
        // A checkpoint that is also a saw acts as a checkpoint while unused.
        var both = Prop<CheckPoint>(f, new Vector3(-5, 0, 5));
        both.SceneObject.AddComponent<SawObstacle>();
        gc.Dispatch(new[] { Touch(saw, -0.1f), Touch(saw, -0.1f) });
        Assert.Equal(1, f.Messages.Count("failed"));
        // The worm is already torn here, yet the checkpoint still activates. Had the saw marker
        // been tested first, _isActivated would have stayed false.
        gc.Dispatch(new[] { Touch(both, -0.1f) });
        Assert.True(both._isActivated);
    }

    [Fact]
    public void A_checkpoint_is_used_once_even_when_the_worm_refuses_the_roll_back()
    {
        var (f, gc) = Setup();
        using var _ = f;
        // Tearing beforehand is what makes the worm refuse; the checkpoint is spent all the same.
        f.Worm.Tear();
        var cp = Prop<CheckPoint>(f, new Vector3(-5, 0, 5));
        gc.Dispatch(new[] { Touch(cp, -0.1f) });
        Assert.True(cp._isActivated);
        Assert.False(f.Worm.IsRollback);
    }

    [Fact]
    public void Contacts_with_colliders_that_are_gone_or_carry_no_marker_are_skipped()
    {
        var (f, gc) = Setup();
        using var _ = f;
        var plain = new SceneObject("Plain").AddComponent<BoxCollider>();
        f.Host.Step(1);
        // Both distances are far below the limit, so these contacts drop out for want of a marker
        // or a collider and not for being too far away.
        gc.Dispatch(new[] { new Contact { ColliderIndex = plain.Index, Distance = -1f }, new Contact { ColliderIndex = 9999, Distance = -1f } });
        Assert.False(f.Worm.isTeared);
        Assert.Equal(3f, f.Worm.MaxHeight);
    }
}
