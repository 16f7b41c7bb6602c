using Wormline.Engine;
using Wormline.Framework.MainCamera;

namespace Wormline.Gameplay;

/// <summary>Candy that lengthens the worm when its head reaches it; shows one of its looks at random.</summary>
public sealed class Candy : Behaviour
{
    public SceneObject[] _candysStyle = Array.Empty<SceneObject>();
    public float candyAddLength = 5f;
    public bool isEated;

    protected override void Start()
    {
        if (_candysStyle.Length == 0) return;
        foreach (var s in _candysStyle) s?.SetActive(false);
        _candysStyle[Rng.Range(0, _candysStyle.Length)]?.SetActive(true);
    }
}
