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
    /// <summary>Whether the last step drove the worm, so that this frame's physics carried it forward.</summary>
    public bool DrivenLastStep;
}

/// <summary>One frame's facts about the worm, as its component measures them, and the worm's settings.</summary>
/// <param name="Pressed">The player holds the worm.</param>
/// <param name="RollingBack">A checkpoint is carrying the worm back.</param>
/// <param name="Length">The rope's length as it lies now.</param>
/// <param name="RestLength">The rope's rest length.</param>
/// <param name="HeadZ">The head's place along the level.</param>
/// <param name="Density">The rope's length per element.</param>
/// <param name="MaxLength">The length past which the worm is over-stretched (grows with candy).</param>
/// <param name="DefaultLength">The shortest rest length.</param>
/// <param name="DensityThreshold">The length per element above which a held rope grows.</param>
/// <param name="TimeToTear">Seconds of strain that tear the worm.</param>
public readonly record struct WormRulesInput(
    bool Pressed, bool RollingBack, float Length, float RestLength, float HeadZ, float Density,
    float MaxLength, float DefaultLength, float DensityThreshold, float TimeToTear);

/// <summary>What the rules decided for one frame.</summary>
/// <param name="Boosted">Candy boost was left at the frame's start, so the head's push is scaled by
/// <paramref name="BoostFactor"/>.</param>
/// <param name="Strained">Over-stretched, or held against something at full length: the tear timer ran.</param>
/// <param name="Tears">The tear timer reached the tear time this frame.</param>
/// <param name="Grows">The rest length changes to <paramref name="RestLength"/>.</param>
public readonly record struct WormRulesStep(bool Boosted, float BoostFactor, bool Strained, bool Tears, bool Grows, float RestLength);

/// <summary>The worm's rules for one frame: candy boost, the strain of an over-stretched or blocked worm and its tear
/// timer, and the rope's growth while held. Plain arithmetic on plain values; the component measures the rope, calls
/// <see cref="Step"/> and carries out what it decides.</summary>
public static class WormRules
{
    /// <summary>How far forward the held head must get within <see cref="BlockedGrace"/> seconds not to count as held
    /// against something.</summary>
    public const float BlockedDistance = 0.1f;
    public const float BlockedGrace = 0.5f;

    public static WormRulesStep Step(ref WormRulesState state, in WormRulesInput input, float dt)
    {
        var step = input.Pressed ? Held(ref state, input, dt) : Released(ref state, input, dt);
        state.DrivenLastStep = input.Pressed;
        return step;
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
        // The growth step was tuned per frame at 60 Hz; scaling it by the frame's share of that keeps the same
        // play on any display. Summed in the old order, so a 60 Hz frame (k = 1) grows by exactly the same bits.
        // The frame a press begins in did not drive the worm during its physics, so it grows one step at most: a
        // press in a long frame (the window's first frames take a quarter of a second) would otherwise pile the
        // whole frame's rope onto a body that has not moved, and the crumpled rope lifts the head off its line.
        bool grows = input.Density > input.DensityThreshold;
        float rest = input.RestLength;
        if (grows)
        {
            float k = PerFrameAt60(dt);
            if (!state.DrivenLastStep) k = MathF.Min(k, 1f);
            rest = Mathx.Clamp(input.RestLength + input.Density * k - input.DensityThreshold * k, input.DefaultLength, input.MaxLength);
        }
        return new WormRulesStep(boosted, boost, strained, tears, grows, rest);
    }

    static WormRulesStep Released(ref WormRulesState state, in WormRulesInput input, float dt)
    {
        state.BlockedFromZ = input.HeadZ;
        state.BlockedTime = 0f;
        state.TearTimer = MathF.Max(0f, state.TearTimer - dt);
        return new WormRulesStep(false, 1f, false, false, false, input.RestLength);
    }

    /// <summary>How many 60 Hz frames <paramref name="dt"/> stands for; exactly 1 at 1/60 s.</summary>
    public static float PerFrameAt60(float dt) => dt * 60f;

    /// <summary>The speed factor of the candy boost for the boost time left: 1.7 when fresh, 1 when used up.</summary>
    public static float CandyBoostFactor(float boostLeft) => 1f + 0.7f * Mathx.Clamp01(2f * boostLeft);
}
