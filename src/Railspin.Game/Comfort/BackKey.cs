using System.Runtime.CompilerServices;
using Railspin.Engine;

namespace Railspin.Game;

/// <summary>
/// Esc, the keyboard's back, does one thing per press: the first reader that acts on it takes it,
/// and every later reader in the same frame sees it as not pressed. So the panel on top closes and
/// the pause panel, the menu's way back or the workshop under it do not react to the same press.
/// </summary>
public static class BackKey
{
    private sealed class Taken
    {
        public long Frame = -1;
    }

    private static readonly ConditionalWeakTable<Runtime, Taken> s_taken = new();

    /// <summary>True when Esc went down this frame and nothing has taken it yet.</summary>
    public static bool Pressed(Runtime rt) => rt.Input.GetKeyDown(Key.Escape) && Of(rt).Frame != rt.Time.FrameCount;

    /// <summary>Takes this frame's Esc: nothing else acts on it.</summary>
    public static void Take(Runtime rt) => Of(rt).Frame = rt.Time.FrameCount;

    private static Taken Of(Runtime rt) => s_taken.GetValue(rt, static _ => new Taken());
}
