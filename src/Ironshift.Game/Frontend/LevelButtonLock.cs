using Ironshift.Engine;
using Ironshift.Engine.UI;

namespace Ironshift.Game.Frontend;

/// <summary>A level button that cannot be pressed (pointer, keys or focus) while its lock is shown.</summary>
public sealed class LevelButtonLock : Behaviour
{
    public SceneObject? lockObject;
    Button? button;

    protected override void Start() { button = GetComponent<Button>(); Apply(); }
    protected override void LateUpdate() => Apply();

    public bool locked => lockObject != null && lockObject.activeSelf;

    void Apply() { if (button != null) button.interactable = !locked; }
}
