using Ironshift.Engine;

namespace Ironshift.Game.Art;

/// <summary>Destroys its object <see cref="seconds"/> of game time after it starts: effects that clear themselves away.</summary>
public sealed class RemoveAfter : Behaviour
{
    public float seconds = 3f;

    protected override void Start() => Destroy(gameObject, seconds);
}
