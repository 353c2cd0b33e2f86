using System.Runtime.CompilerServices;
using Railspin.Engine;
using Railspin.Game.Looks;

namespace Railspin.Game.Scenes;

/// <summary>
/// What the first scene of a played start reads from the game's resources whichever scene it is
/// (the link settings of the options panel and the audio manifest), read on another thread while
/// the window opens, so the scene build finds it ready instead of reading it then; and when that
/// scene is a menu, its diorama's meshes, made beside it. Most of that work is code run for the first
/// time (the JSON readers, the mesh builders), which costs the plain, just-in-time compiled build
/// some 40 ms of its start.
/// </summary>
public static class StartPreparation
{
    private sealed class Prepared
    {
        public Task Reading = Task.CompletedTask;
        public LinkSettings? Links;
        public SoundBank? Bank;
    }

    private static readonly ConditionalWeakTable<Runtime, Prepared> s_prepared = new();

    /// <summary>
    /// Starts reading for <paramref name="rt"/>, on the thread that builds its scenes, before its
    /// first scene (named <paramref name="firstScene"/>) is asked for; a second call for the same
    /// game does nothing.
    /// </summary>
    public static void Begin(Runtime rt, string? firstScene = null)
    {
        if (s_prepared.TryGetValue(rt, out _))
        {
            return;
        }

        var prepared = new Prepared();
        prepared.Reading = Task.Run(() => Read(rt, prepared));
        s_prepared.AddOrUpdate(rt, prepared);
        if (firstScene is MenuScenes.StartSceneName or PauseBackToMenu.MainMenu)
        {
            // The menus' diorama, made beside the reading. Its meshes are kept where they are made
            // (the scene build waits for one still being made); a mesh that fails here fails the
            // same way in the scene build, where that is handled.
            Task.Run(() =>
            {
                try
                {
                    MenuScenes.MakeDioramaLooks(IslandTheme.Forest);
                }
                catch (Exception)
                {
                }
            });
        }
    }

    /// <summary>The link settings read ahead for this game, once (waiting for them if need be); null when none were.</summary>
    internal static LinkSettings? TakeLinks(Runtime rt)
    {
        Prepared? prepared = Ready(rt);
        if (prepared == null)
        {
            return null;
        }

        LinkSettings? links = prepared.Links;
        prepared.Links = null;
        Forget(rt, prepared);
        return links;
    }

    /// <summary>The sound bank read ahead for this game, once (waiting for it if need be); null when none was.</summary>
    internal static SoundBank? TakeBank(Runtime rt)
    {
        Prepared? prepared = Ready(rt);
        if (prepared == null)
        {
            return null;
        }

        SoundBank? bank = prepared.Bank;
        prepared.Bank = null;
        Forget(rt, prepared);
        return bank;
    }

    private static Prepared? Ready(Runtime rt)
    {
        if (!s_prepared.TryGetValue(rt, out Prepared? prepared))
        {
            return null;
        }

        prepared.Reading.Wait();
        return prepared;
    }

    private static void Forget(Runtime rt, Prepared prepared)
    {
        if (prepared.Links == null && prepared.Bank == null)
        {
            s_prepared.Remove(rt);
        }
    }

    private static void Read(Runtime rt, Prepared prepared)
    {
        // Each reader logs what it finds wrong and gives its defaults. Anything it throws besides
        // leaves that part unread here: the scene build then reads it itself and meets the same
        // failure where a scene build's failures are handled.
        try
        {
            prepared.Links = LinkSettings.Read(rt);
        }
        catch (Exception)
        {
            prepared.Links = null;
        }

        try
        {
            prepared.Bank = SoundBank.Load(rt.Resources, rt.Log);
        }
        catch (Exception)
        {
            prepared.Bank = null;
        }
    }
}
