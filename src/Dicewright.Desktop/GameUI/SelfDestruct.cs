using Dicewright.Engine;

namespace Dicewright.Desktop.GameUI;

/// <summary>Removes its node after <see cref="seconds"/> of game time.</summary>
internal sealed class SelfDestruct : Component
{
    public float seconds = 1f;
    private float age;

    protected override void update()
    {
        age += clock.deltaTime;
        if (age >= seconds)
            node.destroy();
    }
}
