using System.Numerics;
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

/// <summary>What a roll-back onto a checkpoint carries from one physics step to the next.</summary>
public struct RollBackState
{
    /// <summary>The head has reached the checkpoint's start; the body is being shortened behind it.</summary>
    public bool Carried;
    /// <summary>Seconds the rest length has been down at the default while the body has not come that short.</summary>
    public float Waited;
    /// <summary>The roll-back's carry and shortening are over.</summary>
    public bool Done;
}

/// <summary>One physics step's facts about a rolling-back worm.</summary>
/// <param name="Head">The head particle's position.</param>
/// <param name="Start">The checkpoint's start, where the head is carried.</param>
/// <param name="Speed">The worm's speed, units per second.</param>
/// <param name="Length">The rope's length as it lies now.</param>
/// <param name="RestLength">The rope's rest length.</param>
/// <param name="DefaultLength">The shortest rest length, which the body is brought back to.</param>
public readonly record struct RollBackInput(Vector3 Head, Vector3 Start, float Speed, float Length, float RestLength, float DefaultLength);

/// <summary>What the roll-back does in one physics step.</summary>
public enum RollBackAction
{
    /// <summary>The head is moved to <see cref="RollBackStep.HeadTo"/>, still on its way to the start.</summary>
    Carry,
    /// <summary>The rest length goes down to <see cref="RollBackStep.RestLength"/>.</summary>
    Shorten,
    /// <summary>Nothing more: the body is short enough, or the wait for it is over.</summary>
    Done,
}

/// <param name="Arrived">The head reached the start in this step: from now on it is pinned there and the body
/// pulled in with no give.</param>
public readonly record struct RollBackStep(RollBackAction Action, Vector3 HeadTo, bool Arrived, float RestLength);

/// <summary>The roll-back onto a checkpoint, one physics step at a time: the head is carried along the ground onto the
/// checkpoint's start at the worm's speed, then the body's rest length comes down at five times that speed to the
/// default, and the roll-back is over when the body lies that short or a second after the rest length got there.</summary>
public static class RollBackRules
{
    /// <summary>How near the start, along the ground, the head must come to count as there.</summary>
    public const float ArriveWithin = 0.03f;
    /// <summary>How near the default length the body must come for the shortening to be done.</summary>
    public const float ShortenTolerance = 0.01f;
    /// <summary>Longest wait, in seconds, for the body to follow the shortening (one caught on something may never
    /// get all the way, and the roll-back must still finish).</summary>
    public const float ShortenGrace = 1f;
    /// <summary>The shortening's speed as a multiple of the worm's.</summary>
    public const float ShortenSpeedFactor = 5f;

    public static RollBackStep Step(ref RollBackState state, in RollBackInput input, float dt)
    {
        if (state.Done) return new RollBackStep(RollBackAction.Done, input.Head, false, input.RestLength);
        bool arrived = false;
        if (!state.Carried)
        {
            var h = input.Head;
            var s = input.Start;
            var delta = new Vector3(s.X - h.X, 0f, s.Z - h.Z);
            if (delta.Length() > ArriveWithin)
            {
                var step = Mathx.ClampMagnitude(Mathx.NormalizeSafe(delta) * input.Speed * dt, delta.Length());
                return new RollBackStep(RollBackAction.Carry, new Vector3(h.X + step.X, s.Y, h.Z + step.Z), false, input.RestLength);
            }
            state.Carried = arrived = true;
        }
        float shortest = input.DefaultLength;
        if (input.Length <= shortest + ShortenTolerance || state.Waited >= ShortenGrace)
        {
            state.Done = true;
            return new RollBackStep(RollBackAction.Done, input.Head, arrived, input.RestLength);
        }
        float rest = Mathx.Clamp(input.RestLength - ShortenSpeedFactor * input.Speed * dt, shortest, input.Length);
        return new RollBackStep(RollBackAction.Shorten, input.Head, arrived, rest);
    }

    /// <summary>After a shortening step, with the rest length the rope reached: the wait for the body runs once the
    /// rest length is down at the default.</summary>
    public static void Shortened(ref RollBackState state, float restLength, float defaultLength, float dt)
    {
        if (restLength <= defaultLength + 1e-4f) state.Waited += dt;
    }
}
