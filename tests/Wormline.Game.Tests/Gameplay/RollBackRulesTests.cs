using System.Numerics;
using Wormline.Gameplay;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>A roll-back played step by step against a plain body: the head travels to the checkpoint's start at the
/// worm's speed, the body is brought back to its default length, and the whole takes as long in seconds whatever the
/// physics step.</summary>
public class RollBackRulesTests
{
    const float Speed = 10f, Default = 1f;
    static readonly Vector3 Start = new(0f, 0.5f, 0f);

    /// <summary>Where the head starts, the rope's rest length, and the shortest the body will lie (a body caught on
    /// something stays at <paramref name="CaughtAt"/>; otherwise it lies at its rest length). Expected: when the head
    /// reaches the start and when the roll-back is over, in seconds.</summary>
    public sealed record Situation(Vector3 Head, float Rest, float CaughtAt, float ArrivesAt, float DoneAt);

    static readonly Dictionary<string, Situation> Situations = new()
    {
        // 3.05 units at 10 a second (the last step a short one), then 5 units of rope taken in at 50 a second.
        ["straight back, body follows"] = new(new(0f, 0.5f, 3.05f), 6f, 0f, ArrivesAt: 0.305f, DoneAt: 0.405f),
        // The carry goes along the ground the shortest way (a 3-4-5 triangle), whatever the head's height.
        ["from the side and above"] = new(new(-3f, 2f, 4f), 6f, 0f, ArrivesAt: 0.5f, DoneAt: 0.6f),
        // Already on the start: the shortening begins at once.
        ["already there"] = new(new(0.01f, 0.5f, 0.01f), 3.5f, 0f, ArrivesAt: 0f, DoneAt: 0.05f),
        // Already short: over as soon as it is there.
        ["already short"] = new(new(0f, 0.5f, 2f), Default, 0f, ArrivesAt: 0.2f, DoneAt: 0.2f),
        // Caught at 2.5 units: the rest length is down in 0.1 s, then the body is waited for one second at most.
        ["body caught"] = new(new(0f, 0.5f, 1f), 6f, 2.5f, ArrivesAt: 0.1f, DoneAt: 0.1f + 0.1f + RollBackRules.ShortenGrace),
    };

    public static TheoryData<string, int> Cases() => WormRulesTests.EachAt(Situations.Keys, 60, 120);

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_head_is_carried_home_and_the_body_brought_back_in_the_same_time_at_any_step(string situation, int hz)
    {
        var s = Situations[situation];
        float dt = 1f / hz;
        var state = new RollBackState();
        var head = s.Head;
        float rest = s.Rest, t = 0f, lowestRest = rest;
        float? arrivedAt = null, doneAt = null;
        int arrivals = 0;
        for (int i = 0; i < hz * 5 && doneAt is null; i++)
        {
            float length = MathF.Max(rest, s.CaughtAt);
            var step = RollBackRules.Step(ref state, new RollBackInput(head, Start, Speed, length, rest, Default), dt);
            if (step.Arrived) { arrivals++; arrivedAt = t; }
            switch (step.Action)
            {
                case RollBackAction.Carry:
                    // At the worm's speed along the ground, the last step only as far as the start.
                    float moved = Ground(step.HeadTo - head), expected = MathF.Min(Speed * dt, Ground(Start - head));
                    Assert.True(MathF.Abs(moved - expected) <= 1e-4f, $"the head moved {moved} in one step, not {expected}");
                    Assert.Equal(Start.Y, step.HeadTo.Y);
                    head = step.HeadTo;
                    break;
                case RollBackAction.Shorten:
                    Assert.True(step.RestLength <= rest, "the rest length grew during the shortening");
                    rest = step.RestLength;
                    lowestRest = MathF.Min(lowestRest, rest);
                    RollBackRules.Shortened(ref state, rest, Default, dt);
                    break;
                case RollBackAction.Done:
                    doneAt = t;
                    break;
            }
            t += dt;
        }
        // A step and a half of slack: a mark is crossed in the step it is reached or the one after.
        float slack = dt * 1.5f;
        Assert.Equal(1, arrivals);
        Assert.InRange(arrivedAt!.Value, s.ArrivesAt - slack, s.ArrivesAt + slack);
        Assert.True(Ground(Start - head) <= RollBackRules.ArriveWithin, $"the head stopped {Ground(Start - head)} from the start");
        Assert.NotNull(doneAt);
        Assert.InRange(doneAt!.Value, s.DoneAt - slack, s.DoneAt + slack);
        Assert.True(lowestRest >= Default, $"the rest length went down to {lowestRest}, under the default");
        Assert.True(state.Done);
    }

    [Fact]
    public void The_rest_length_never_stays_above_a_body_that_lies_shorter()
    {
        // A body bunched up shorter than its rest length: the first shortening takes the rest length down to it.
        var state = new RollBackState { Carried = true };
        var step = RollBackRules.Step(ref state, new RollBackInput(Start, Start, Speed, 3f, 5f, Default), 1f / 60f);
        Assert.Equal(RollBackAction.Shorten, step.Action);
        Assert.Equal(3f, step.RestLength);
    }

    static float Ground(Vector3 d) => MathF.Sqrt(d.X * d.X + d.Z * d.Z);
}
