using Ironshift.Engine;

namespace Ironshift.Game.State;

/// <summary>The stored coin balance ("totalCoins"), changed only through here so that it saturates instead of wrapping round.</summary>
public static class CoinBalance
{
    /// <summary><paramref name="balance"/> + <paramref name="amount"/>, held within the range of a stored integer.</summary>
    public static int Add(int balance, int amount) => (int)Math.Clamp((long)balance + amount, int.MinValue, int.MaxValue);

    /// <summary>Adds <paramref name="amount"/> (negative to spend) to the stored balance.</summary>
    public static void Change(Settings store, int amount) =>
        store.SetInt(Constants.totalCoins, Add(store.GetInt(Constants.totalCoins), amount));
}
