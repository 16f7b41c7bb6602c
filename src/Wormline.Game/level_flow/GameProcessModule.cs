using Core;

namespace Game.GameProcess;

/// <summary>The root of one played level, found in the "Gameplay" scene by the gameplay state, registered and
/// initialised there, and destroyed when the state is left.</summary>
public class GameProcessModule : BaseMonoModule
{
}
