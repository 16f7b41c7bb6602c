using Wormline.Gameplay;

namespace Wormline.Game.Tests.Gameplay;

/// <summary>The worm's rules played for a stretch of seconds at several step lengths: what the worm does in a second
/// must not depend on how many frames (or physics steps, for the growth) the second was cut into.</summary>
public class WormRulesTests
{
    const float Max = 5f, Default = 1f, Threshold = 0.5f, TimeToTear = 2f;

    /// <summary>A held worm in one situation: the rope's length as it lies, its rest length at the start (grown frame
    /// by frame from there when <paramref name="Grows"/>), how fast the head gets forward, and the length per element.</summary>
    public sealed record Situation(float Length, float Rest, float HeadSpeed, float Density, bool Grows, float Seconds,
        float Timer, float? RestAfter = null, float? TearsAt = null, float ReleasedFor = 0f);

    static readonly Dictionary<string, Situation> Situations = new()
    {
        // Moving freely and growing: 0.1 per element over the threshold is 6 units a second at any frame rate.
        ["free and growing"] = new(Length: 2f, Rest: 1f, HeadSpeed: 2f, Density: 0.6f, Grows: true, Seconds: 0.5f, Timer: 0f, RestAfter: 4f),
        // Growth stops at the maximum.
        ["growing into the maximum"] = new(2f, 1f, 2f, 0.6f, true, 1f, 0f, RestAfter: Max),
        // Past the maximum length: strained every frame, torn once the tear time has run.
        ["over-stretched"] = new(Max + 0.5f, Max, 2f, 0.4f, false, 3f, 0f, TearsAt: TimeToTear),
        ["over-stretched for a second"] = new(Max + 0.5f, Max, 2f, 0.4f, false, 1f, 1f),
        // Held against a pillar with the rope at its full length: strained once the grace is over.
        ["blocked at full length"] = new(Max - 0.5f, Max, 0f, 0.4f, false, 1f, 1f - WormRules.BlockedGrace),
        // Held against a pillar while the rope can still grow: not strained, it is still getting longer.
        ["blocked while growing"] = new(Max - 0.5f, Max - 1f, 0f, 0.4f, false, 1f, 0f),
        // Getting forward at full length: nothing holds it back.
        ["moving at full length"] = new(Max - 0.5f, Max, 2f, 0.4f, false, 1f, 0f),
        // A second over-stretched, then let go: the timer runs back down.
        ["let go after a strain"] = new(Max + 0.5f, Max, 2f, 0.4f, false, 1f, 0.6f, ReleasedFor: 0.4f),
    };

    public static TheoryData<string, int> Cases() => EachAt(Situations.Keys, 30, 60, 144);

    /// <summary>Every situation at every rate.</summary>
    internal static TheoryData<string, int> EachAt(IEnumerable<string> situations, params int[] rates)
    {
        var data = new TheoryData<string, int>();
        foreach (var name in situations)
            foreach (var rate in rates)
                data.Add(name, rate);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_second_of_play_is_the_same_at_every_frame_rate(string situation, int fps)
    {
        var s = Situations[situation];
        float dt = 1f / fps;
        var state = new WormRulesState();
        float rest = s.Rest, t = 0f;
        float? toreAt = null;
        int frames = (int)MathF.Round(s.Seconds * fps), released = (int)MathF.Round(s.ReleasedFor * fps);
        for (int i = 0; i < frames + released; i++)
        {
            bool held = i < frames;
            var input = new WormRulesInput(held, false, s.Length, rest, s.HeadSpeed * t, Max, TimeToTear);
            var step = WormRules.Step(ref state, input, dt);
            t += dt;
            if (held && s.Grows && WormRules.Grow(rest, s.Density, Threshold, Default, Max, dt) is { } grown) rest = grown;
            if (step.Tears && toreAt is null) { toreAt = t; state.TearTimer = 0f; }
        }
        // A frame and a half of slack: a timer crosses its mark on the frame it is reached or the one after.
        float slack = dt * 1.5f;
        if (s.TearsAt is { } tearsAt)
        {
            Assert.NotNull(toreAt);
            Assert.InRange(toreAt!.Value, tearsAt - slack, tearsAt + slack);
        }
        else
        {
            Assert.Null(toreAt);
            Assert.InRange(state.TearTimer, s.Timer - slack, s.Timer + slack);
        }
        if (s.RestAfter is { } restAfter) Assert.Equal(restAfter, rest, 3);
    }
}
