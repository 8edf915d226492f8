namespace Ninefold.Game.Core;

/// <summary>Callback types of the movement components.</summary>
public static class MyDelegate
{
    public delegate void VoidDelegate();

    public delegate void VoidDelegateObj(object? obj);
}
