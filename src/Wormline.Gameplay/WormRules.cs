using Wormline.Engine;

namespace Wormline.Gameplay;

/// <summary>What the worm's rules carry from one frame to the next.</summary>
public struct WormRulesState
{
    /// <summary>Seconds the worm has been strained; it tears when this reaches the tear time, and it runs down while
    /// the worm is let go.</summary>
    public float TearTimer;
    /// <summary>Where the head was when it last moved on by <see cref="WormRules.BlockedDistance"/>, and how long it
    /// has been held since without doing so.</summary>
    public float BlockedFromZ, BlockedTime;
    /// <summary>Seconds of candy speed boost left; it runs down only while the worm is held.</summary>
    public float BoostLeft;
}

/// <summary>One frame's facts about the worm, as its component measures them, and the worm's settings.</summary>
/// <param name="Pressed">The player holds the worm.</param>
/// <param name="RollingBack">A checkpoint is carrying the worm back.</param>
/// <param name="Length">The rope's length as it lies now.</param>
/// <param name="RestLength">The rope's rest length.</param>
/// <param name="HeadZ">The head's place along the level.</param>
/// <param name="MaxLength">The length past which the worm is over-stretched (grows with candy).</param>
/// <param name="TimeToTear">Seconds of strain that tear the worm.</param>
public readonly record struct WormRulesInput(
    bool Pressed, bool RollingBack, float Length, float RestLength, float HeadZ, float MaxLength, float TimeToTear);

/// <summary>What the rules decided for one frame.</summary>
/// <param name="Boosted">Candy boost was left at the frame's start, so the head's push is scaled by
/// <paramref name="BoostFactor"/>.</param>
/// <param name="Strained">Over-stretched, or held against something at full length: the tear timer ran.</param>
/// <param name="Tears">The tear timer reached the tear time this frame.</param>
public readonly record struct WormRulesStep(bool Boosted, float BoostFactor, bool Strained, bool Tears);

/// <summary>The worm's rules: for each frame the candy boost and the strain of an over-stretched or blocked worm with
/// its tear timer (<see cref="Step"/>), and for each physics step the held rope's growth (<see cref="Grow"/>). Plain
/// arithmetic on plain values; the component measures the rope, calls them and carries out what they decide.</summary>
public static class WormRules
{
    /// <summary>How far forward the held head must get within <see cref="BlockedGrace"/> seconds not to count as held
    /// against something.</summary>
    public const float BlockedDistance = 0.1f;
    public const float BlockedGrace = 0.5f;

    public static WormRulesStep Step(ref WormRulesState state, in WormRulesInput input, float dt)
    {
        return input.Pressed ? Held(ref state, input, dt) : Released(ref state, input, dt);
    }

    static WormRulesStep Held(ref WormRulesState state, in WormRulesInput input, float dt)
    {
        bool boosted = state.BoostLeft > 0f;
        float boost = 1f;
        if (boosted)
        {
            state.BoostLeft -= dt;
            boost = CandyBoostFactor(state.BoostLeft);
        }
        // A head held against something (a pillar) with the rope grown to its full length strains the worm as a full
        // stretch does: the body pressed straight between head and tail never reaches the maximum, and holding on
        // would neither tear it nor get anywhere. A rope still growing towards its maximum is not held back yet.
        if (input.RollingBack || input.HeadZ > state.BlockedFromZ + BlockedDistance)
        {
            state.BlockedFromZ = input.HeadZ;
            state.BlockedTime = 0f;
        }
        else state.BlockedTime += dt;
        bool blocked = state.BlockedTime >= BlockedGrace && input.RestLength >= input.MaxLength;
        bool strained = input.Length >= input.MaxLength || blocked;
        bool tears = false;
        if (strained)
        {
            state.TearTimer += dt;
            tears = state.TearTimer >= input.TimeToTear;
        }
        return new WormRulesStep(boosted, boost, strained, tears);
    }

    static WormRulesStep Released(ref WormRulesState state, in WormRulesInput input, float dt)
    {
        state.BlockedFromZ = input.HeadZ;
        state.BlockedTime = 0f;
        state.TearTimer = MathF.Max(0f, state.TearTimer - dt);
        return new WormRulesStep(false, 1f, false, false);
    }

    /// <summary>The held rope's rest length after a physics step of <paramref name="dt"/> seconds, or null when it
    /// does not grow: while its length per element (<paramref name="density"/>) is over the threshold it grows by the
    /// excess, between the default and the maximum length. The step was tuned per frame at 60 Hz; scaling it by the
    /// step's share of that keeps the same play on any display, and a 1/60 s step (k = 1) grows by exactly the bits
    /// the old per-frame rule did. Taken once a frame, the rest length lagged the head through a slow frame's later
    /// steps and the stretched rope held it back: at 30 frames a second the worm ran a tenth slower.</summary>
    public static float? Grow(float restLength, float density, float threshold, float defaultLength, float maxLength, float dt)
    {
        if (!(density > threshold)) return null;
        float k = PerFrameAt60(dt);
        return Mathx.Clamp(restLength + density * k - threshold * k, defaultLength, maxLength);
    }

    /// <summary>How many 60 Hz frames <paramref name="dt"/> stands for; exactly 1 at 1/60 s.</summary>
    public static float PerFrameAt60(float dt) => dt * 60f;

    /// <summary>The speed factor of the candy boost for the boost time left: 1.7 when fresh, 1 when used up.</summary>
    public static float CandyBoostFactor(float boostLeft) => 1f + 0.7f * Mathx.Clamp01(2f * boostLeft);
}
