using System.Numerics;
using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>Turns the worm's contacts with level objects into game events: candy, checkpoints, saws, falling gates, the finish.</summary>
public sealed class GameController : Behaviour
{
    /// <summary>Contacts at this separation or more are near misses, not touches.</summary>
    public const float ContactDistance = 0.025f;

    [NonSerialized] RopeSolver? _solver;
    [NonSerialized] SnakeRunnerController? _snake;
    public ParticleEffect? _candyEffect;
    /// <summary>Shows the length each candy gave; the screens put it there, the rules only report the gain.</summary>
    public ICandyGainView? _candyFloater;

    // Reused between events so that a collision event allocates nothing.
    [NonSerialized] readonly List<SceneObject> _eaten = new();

    public RopeSolver? Solver => _solver;
    /// <summary>Candy eaten in this level so far.</summary>
    public int CandyEaten { get; private set; }

    public void Init(RopeSolver solver)
    {
        Time.TargetFrameRate = 60;
        _snake = SnakeRunnerController.Instance;
        solver.OnCollision += OnSolverCollision;
        _solver = solver;
    }

    protected override void OnDestroy()
    {
        if (_solver is not null) _solver.OnCollision -= OnSolverCollision;
    }

    public void OnSolverCollision(RopeSolver solver, ContactList contacts) => Dispatch(contacts);

    /// <summary>Handles one step's contacts, in the order given.</summary>
    internal void Dispatch<TList>(TList contacts) where TList : IReadOnlyList<Contact>
    {
        _eaten.Clear();
        var snake = _snake;
        var colliders = ColliderWorld.GetInstance();
        for (int i = 0; i < contacts.Count; i++)
        {
            var contact = contacts[i];
            if (!(contact.Distance < ContactDistance)) continue;
            var collider = colliders.GetCollider(contact.ColliderIndex);
            if (collider is null || !collider.IsAlive) continue;
            var obj = collider.SceneObject;

            var candy = obj.GetComponent<Candy>();
            if (candy is not null)
            {
                if (candy.isEated || snake is null) continue;
                if (Vector3.Distance(snake.HeadPosition, obj.Transform.LocalPosition) > 1f) continue;
                if (snake.isTeared) break;
                snake.AddLenght(candy.candyAddLength);
                candy.isEated = true;
                CandyEaten++;
                _eaten.Add(obj);
                if (_candyEffect is not null)
                {
                    _candyEffect.Transform.Position = obj.Transform.Position;
                    _candyEffect.Play();
                }
                _candyFloater?.Show(obj.Transform.Position, (int)MathF.Round(candy.candyAddLength + 1f));
                continue;
            }
            var checkPoint = obj.GetComponent<CheckPoint>();
            if (checkPoint is not null && !checkPoint._isActivated)
            {
                ToCheckPoint(checkPoint);
                continue;
            }
            if (obj.GetComponent<SawObstacle>() is not null)
            {
                snake?.Tear(TearCause.Saw);
                continue;
            }
            if (obj.GetComponent<PropGate>() is { Crushes: true })
            {
                snake?.Tear(TearCause.Crush);
                continue;
            }
            obj.GetComponent<FinishLevel>()?.WinLevel();
        }
        for (int i = 0; i < _eaten.Count; i++) _eaten[i].Destroy();
        _eaten.Clear();
    }

    public void ToCheckPoint(CheckPoint checkPoint)
    {
        checkPoint._isActivated = true;
        _snake?.ToCheckPoint(checkPoint, checkPoint.StartPoint, checkPoint.EndPoint);
    }
}
