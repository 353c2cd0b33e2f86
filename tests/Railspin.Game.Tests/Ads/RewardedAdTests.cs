using Railspin.Engine;
using Railspin.Engine.Hosting;
using Railspin.Game.Scenes;
using Railspin.Game.Tests.Scenes;

namespace Railspin.Game.Tests.Ads;

/// <summary>
/// The rewarded hint advertisement in the game's real level scene, with the house advertising,
/// which calls back on a thread of its own.
/// </summary>
[Collection("GameStatics")]
public sealed class RewardedAdTests : IDisposable
{
    /// <summary>
    /// An upper limit for waiting on the advertising thread, not a fixed pause; running into it
    /// fails the test.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly LevelHost _level = new();

    public void Dispose() => _level.Dispose();

    private HeadlessHost Host => _level.Host;

    private Runtime Rt => _level.Runtime;

    private HouseAdService House => (HouseAdService)Rt.App.Ads;

    /// <summary>
    /// This and the lookups below search afresh at each use, because loading a scene again replaces
    /// the objects.
    /// </summary>
    private RewardeAds Ads => Rt.FindObjectOfType<RewardeAds>()!;

    private KeyText Keys => Rt.FindObjectOfType<KeyText>()!;

    private RewardOffer Offer => Rt.FindObjectOfType<RewardOffer>()!;

    private Button RewardButton => Rt.Find("RewardButton")!.GetComponent<Button>()!;

    private Button HintButton => Rt.Find("HintButton")!.GetComponent<Button>()!;

    /// <summary>Level 1 with the keys and the advertising choice stored, after its start-up (the load is asked for).</summary>
    private void Load(int? keys = null, int? npa = null)
    {
        // Stored before the load, since the level takes over its keys at start-up.
        if (keys.HasValue)
        {
            Rt.Prefs.SetInt("HintKeys", keys.Value);
        }

        if (npa.HasValue)
        {
            Rt.Prefs.SetInt("NPA", npa.Value);
        }

        Host.LoadScene(1);
        Host.Step();
    }

    /// <summary>Lets the advertising thread deliver what is due, then runs a frame, which hands it to the game.</summary>
    private void Deliver(bool includeDelayed = false)
    {
        // Without includeDelayed a load still held back by its LoadDelay does not count as due, so
        // a test with a delay of an hour gets through here.
        Assert.True(House.Settle(Patience, includeDelayed), "the advertising thread did not deliver");
        Host.Step();
    }

    /// <summary>Shows the held advertisement through the reward button and watches it to the end of its countdown.</summary>
    private HouseAdScreen WatchToTheEnd()
    {
        Host.Press(RewardButton);
        // Kept in a local because House.Screen becomes null once the advertisement is closed.
        HouseAdScreen screen = House.Screen!;
        Assert.NotNull(screen);
        // The extra 0.1 seconds carry the countdown safely past its end when frame times do not
        // add up exactly.
        Host.StepSeconds(House.Settings.CountdownSeconds + 0.1);
        Assert.True(screen.RewardEarned);
        // The reward too is called back on the advertising thread and reaches the level only
        // through a frame.
        Deliver();
        return screen;
    }

    /// <summary>
    /// Finds the first line after the given index whose whole text matches, or -1. Passing one
    /// result into the next search checks the order of events. A missing line gives -1 and makes
    /// the next search start from the top, so callers must compare each index with the one before.
    /// </summary>
    private int IndexOfLine(string text, int after = -1)
    {
        IReadOnlyList<LogLine> lines = Host.Log.Lines;
        for (int i = after + 1; i < lines.Count; i++)
        {
            if (lines[i].Text == text)
            {
                return i;
            }
        }

        return -1;
    }

    [Fact]
    public void The_load_result_comes_on_the_advertising_thread_and_is_handled_on_the_game_thread_at_the_next_frame()
    {
        House.HoldDeliveries(); // so that the result cannot reach the game thread within the frame that asked
        Load();
        Assert.True(IndexOfLine("Loading the rewarded ad.") >= 0);
        Assert.False(Ads.HasAd);
        House.ReleaseDeliveries();
        // Settle alone and not Deliver, which would also run the frame and hide the waiting state
        // checked below.
        Assert.True(House.Settle(Patience));
        Assert.NotEqual(0, House.CallbackThreadId);
        Assert.NotEqual(Environment.CurrentManagedThreadId, House.CallbackThreadId);
        Assert.Equal(Environment.CurrentManagedThreadId, Rt.MainThread.ThreadId);

        // Delivered, but waiting for the game thread: nothing has happened to the level yet.
        Assert.Equal(1, Rt.MainThread.Pending);
        Assert.False(Ads.HasAd);
        Host.Step();
        Assert.Equal(0, Rt.MainThread.Pending);
        Assert.True(Ads.HasAd);
        Assert.True(IndexOfLine("Rewarded ad loaded with response : { response house-1, from house ads }") >= 0);

        // Every advertisement that loads carries the verification data, without a user.
        var ad = (HouseRewardedAd)Ads.Ad!;
        Assert.Equal("SAMPLE_CUSTOM_DATA_STRING", ad.VerificationOptions!.CustomData);
        Assert.Null(ad.VerificationOptions.UserId);
        Assert.Equal("railspin-house-rewarded", House.Requests[0].AdUnitId);
        Assert.Empty(_level.Errors);
    }

    [Theory]
    // stored "NPA" (null: missing), the "npa" extra of the first request
    [InlineData(null, "0")]
    [InlineData(0, "0")]
    [InlineData(1, "1")]
    public void Every_request_carries_the_stored_choice_as_npa_read_afresh(int? npa, string extra)
    {
        Load(npa: npa);
        Deliver();
        // A missing choice is sent as "0", the same as consent.
        Assert.Equal(extra, House.Requests[0].Request.Extras["npa"]);
        Assert.Single(House.Requests[0].Request.Extras);

        // The player changes the choice; the next load (after the advertisement is closed) carries it.
        string other = extra == "0" ? "1" : "0";
        // Changed while the first advertisement is already held, so only the second request can
        // show the new value.
        Rt.Prefs.SetInt("NPA", int.Parse(other));
        WatchToTheEnd().Close();
        Deliver();
        // The frame inside Deliver handles the close and asks for the next load at once, so the
        // second request is already there although its result is not.
        Assert.Equal(2, House.Requests.Count);
        Assert.Equal(other, House.Requests[1].Request.Extras["npa"]);
    }

    [Theory]
    // keys held, the amount the network reports
    [InlineData(2, 5)]
    [InlineData(5, 5)]
    [InlineData(0, 10)]
    public void A_reward_always_leaves_five_keys_and_the_cycle_loads_again_after_the_close(int held, double amount)
    {
        House.Settings.RewardAmount = amount;
        Load(keys: held);
        Deliver();
        Assert.Equal(held + "/5", Keys.text!.Value);

        HouseAdScreen screen = WatchToTheEnd();
        // The keys are set to five, not added up: 2 held plus 5 would give 7, and 0 plus 10 would
        // give 10.
        Assert.Equal(5, Keys.Keys);
        Assert.Equal("5/5", Keys.text.Value);
        Assert.Equal(5, Rt.Prefs.GetInt("HintKeys"));
        Assert.Equal(RewardedAdContent.ActiveColor, Ads.but!.Colors.Normal);

        screen.Close();
        Deliver();
        int rewarded = IndexOfLine($"Rewarded ad rewarded the user. Type: keys, amount: {amount}.");
        int refilled = IndexOfLine("Rewarded ad reward the user(change button color): ", rewarded);
        int closed = IndexOfLine("Rewarded Ad full screen content closed.", refilled);
        int reloading = IndexOfLine("Loading the rewarded ad.", closed);
        // Each index must be greater than the one before, so a missing line, found as -1, fails as
        // surely as a wrong order.
        Assert.True(rewarded >= 0 && refilled > rewarded && closed > refilled && reloading > closed, string.Join("\n", Host.Log.Lines));
        Assert.Null(House.Screen);
        Assert.False(Ads.HasAd); // the shown one is let go; the new one is on its way
        // The first Deliver brought the close and the new request; this one brings the new
        // advertisement.
        Deliver();
        Assert.True(Ads.HasAd);
        Assert.Equal(2, House.Requests.Count);
        Assert.Empty(_level.Errors);
    }

    [Fact]
    public void Closing_before_the_countdown_has_run_out_gives_nothing()
    {
        Load(keys: 0);
        Deliver();
        Host.Press(RewardButton);
        HouseAdScreen screen = House.Screen!;
        // Half the countdown is clearly too early, so nothing may have been earned.
        Host.StepSeconds(House.Settings.CountdownSeconds * 0.5);
        Assert.False(screen.RewardEarned);
        Host.Press(screen.CloseButton);
        Deliver();
        // A full countdown passes after the close, to show that it does not go on running behind
        // the closed screen and pay out late.
        Host.StepSeconds(House.Settings.CountdownSeconds);
        Deliver();

        Assert.Equal(0, Keys.Keys);
        Assert.Equal(0, Rt.Prefs.GetInt("HintKeys"));
        Assert.True(IndexOfLine("Rewarded Ad full screen content closed.") >= 0);
        Assert.Equal(-1, IndexOfLine("Rewarded ad reward the user(change button color): "));
        // Closing early still starts the next load; only the reward is lost.
        Assert.True(Ads.HasAd);
    }

    [Fact]
    public void A_tap_before_the_first_load_or_after_a_close_before_the_next_does_nothing()
    {
        // An hour is longer than the test can last, so the load stays outstanding.
        House.Settings.LoadDelay = TimeSpan.FromHours(1);
        Load(keys: 0);
        Deliver();
        Host.Press(RewardButton);
        Assert.Null(House.Screen);

        House.Settings.LoadDelay = TimeSpan.Zero;
        Host.LoadScene(1);
        Host.Step();
        Deliver();
        // Set only once the first advertisement has arrived, so that it holds back just the load
        // that follows the close.
        House.Settings.LoadDelay = TimeSpan.FromHours(1);
        WatchToTheEnd().Close();
        Deliver();
        Assert.False(Ads.HasAd);
        Host.Press(RewardButton);
        Assert.Null(House.Screen);
        Assert.Empty(_level.Errors);
    }

    [Fact]
    public void A_failed_load_is_logged_leaves_the_button_inert_and_the_next_scene_loads_again()
    {
        House.Settings.FailLoads = true;
        Load(keys: 0);
        Deliver();
        Assert.True(IndexOfLine("Rewarded ad failed to load an ad with error : No ad to show. (code 3, house)") >= 0);
        // The line above matches the full text; this one makes sure it was logged as an error.
        Assert.True(Host.Log.Contains("Rewarded ad failed to load an ad with error : ", LogLevel.Error));
        Assert.Equal(RewardedAdContent.ActiveColor, Ads.but!.Colors.Normal);
        // The button still looks and acts like a working one after the failure; pressing it simply
        // shows nothing.
        Assert.True(RewardButton.Interactable);

        Host.Press(RewardButton);
        // Thirty frames give a retry time to show up, and the request count must stay at one.
        Host.Step(30);
        Assert.Null(House.Screen);
        Assert.Single(House.Requests); // no retry

        House.Settings.FailLoads = false;
        Host.LoadScene(1);
        Host.Step();
        Deliver();
        // The second request comes from loading the scene again, not from the failed one.
        Assert.Equal(2, House.Requests.Count);
        Assert.True(Ads.HasAd);
    }

    [Fact]
    public void A_show_that_fails_to_open_is_logged_and_loads_again()
    {
        Load();
        Deliver();
        // Set after the load has arrived, so the level holds an advertisement that then fails to
        // open.
        House.Settings.FailShows = true;
        Host.Press(RewardButton);
        Deliver();
        int failed = IndexOfLine("Rewarded ad failed to open full screen content with error : The ad could not be shown. (code 5, house)");
        Assert.True(failed >= 0);
        // Searching from the failure onwards leaves out the line logged by the first load.
        Assert.True(IndexOfLine("Loading the rewarded ad.", failed) > failed);
        Deliver();
        Assert.Equal(2, House.Requests.Count);
        Assert.True(Ads.HasAd);
    }

    [Fact]
    public void A_network_that_reports_the_load_turns_the_button_until_the_next_reward()
    {
        House.Settings.NotifyLoaded = true;
        Load(keys: 1);
        Deliver();
        Deliver(); // the notification follows the subscription
        Assert.True(IndexOfLine("Rewarded ad loaded (change button color): ") >= 0);
        // The loaded report gives the button NoActiveColor, and the reward turns it back to
        // ActiveColor.
        Assert.Equal(RewardedAdContent.NoActiveColor, Ads.but!.Colors.Normal);

        WatchToTheEnd();
        Assert.Equal(RewardedAdContent.ActiveColor, Ads.but.Colors.Normal);
    }

    [Fact]
    public void Without_that_report_the_button_keeps_its_active_colour()
    {
        Load();
        Deliver();
        // Ten frames leave room for a late change of colour.
        Host.Step(10);
        Assert.Equal(RewardedAdContent.ActiveColor, Ads.but!.Colors.Normal);
        Assert.Equal(-1, IndexOfLine("Rewarded ad loaded (change button color): "));
    }

    [Fact]
    public void With_keys_left_the_key_button_spends_one_and_once_they_run_out_it_offers_the_ad()
    {
        // Deliveries are held so that the level is certainly without an advertisement when the
        // keys run out.
        House.HoldDeliveries();
        Load(keys: 1);
        Host.Press(HintButton);
        Assert.Equal(0, Keys.Keys);
        // Spending the last key is an ordinary hint; the panel comes only with a press at zero
        // keys.
        Assert.Equal(RewardOffer.Kind.None, Offer.Showing);

        // Out of keys before the advertisement has come: the panel says it is on its way...
        Host.Press(HintButton);
        Assert.Equal(RewardOffer.Kind.Loading, Offer.Showing);
        Assert.NotNull(Rt.Find("OkButton"));

        // ...and offers it as soon as it is there.
        House.ReleaseDeliveries();
        Deliver();
        // One more frame lets the open panel notice the advertisement that has just been handed
        // over.
        Host.Step();
        Assert.Equal(RewardOffer.Kind.Offer, Offer.Showing);
        Assert.Null(Rt.Find("OkButton"));
        Host.Press(Rt.Find("WatchButton")!.GetComponent<Button>()!);
        // Choosing to watch closes the panel and opens the advertisement in the same press.
        Assert.Equal(RewardOffer.Kind.None, Offer.Showing);
        Assert.NotNull(House.Screen);
    }

    [Fact]
    public void When_no_ad_can_be_loaded_the_key_button_says_so_and_the_panel_closes()
    {
        House.Settings.FailLoads = true;
        Load(keys: 0);
        // The failure has to be delivered before the press, or the panel would still show the load
        // as on its way.
        Deliver();
        Host.Press(HintButton);
        Assert.Equal(RewardOffer.Kind.Unavailable, Offer.Showing);
        Assert.NotNull(Rt.Find("UnavailableText"));
        Host.Press(Rt.Find("OkButton")!.GetComponent<Button>()!);
        Assert.Equal(RewardOffer.Kind.None, Offer.Showing);
        Assert.Null(House.Screen);
    }

    [Fact]
    public void A_load_that_arrives_after_the_level_has_gone_is_let_go()
    {
        House.HoldDeliveries();
        Load();
        // Level 1 is replaced while its result is still held, so that result will find its level
        // gone.
        Host.LoadScene(2);
        Host.Step(); // level 2 asks for its own
        House.ReleaseDeliveries();
        Deliver(); // both results reach the game thread in the same frame
        Assert.True(Ads.HasAd);
        // The first response must not even be logged as loaded; only the one requested by level 2
        // counts.
        Assert.Equal(-1, IndexOfLine("Rewarded ad loaded with response : { response house-1, from house ads }"));
        Assert.True(IndexOfLine("Rewarded ad loaded with response : { response house-2, from house ads }") >= 0);
        Assert.Empty(_level.Errors);
    }

    /// <summary>Every turn a wrong piece still needs, the last tap of the board left for the caller.</summary>
    private (GameObject Piece, int Taps)[] TapsToSolve(string mapName)
    {
        List<rails> records = new MapServise(mapName, Rt).DumpIntoRails();
        GameObject holder = Rt.FindWithTag("RailsHold")!;
        var needs = new List<(GameObject, int)>();
        for (int i = 0; i < holder.Transform.ChildCount; i++)
        {
            GameObject piece = holder.Transform.GetChild(i).GameObject;
            rails record = records.Single(r => MathF.Abs(r.x - piece.Transform.Position.X) < 0.01f
                && MathF.Abs(r.z - piece.Transform.Position.Z) < 0.01f);
            int period = piece.Tag == "XRail" ? 90 : piece.Tag == "RailRow" ? 180 : 360;
            float yaw = piece.Transform.EulerAngles.Y;
            int needed = (int)MathF.Round(((record.rotation_y - yaw) % period + period) % period / 90f) % (period / 90);
            if (needed > 0)
            {
                needs.Add((piece, needed));
            }
        }

        return needs.ToArray();
    }

    /// <summary>Taps until only one turn of one piece is missing; returns that piece.</summary>
    private GameObject SolveAllButTheLastTurn()
    {
        (GameObject Piece, int Taps)[] needs = TapsToSolve("LVL1");
        Assert.NotEmpty(needs);
        for (int n = 0; n < needs.Length; n++)
        {
            Rotation rotation = needs[n].Piece.GetComponent<Rotation>()!;
            int taps = n == needs.Length - 1 ? needs[n].Taps - 1 : needs[n].Taps;
            for (int k = 0; k < taps; k++)
            {
                Host.Tap(needs[n].Piece);
                Assert.True(Host.StepUntil(() => !rotation.IsTurning, 600));
            }
        }

        Assert.Equal(GameState.Playing, GameManager.state);
        return needs[^1].Piece;
    }

    /// <summary>The next level plays as if no advertisement had been there: nothing of it is left, Esc pauses, a tap turns a piece.</summary>
    private void AssertTheLevelIsFree(HouseAdScreen shown)
    {
        Assert.Null(House.Screen);
        Assert.True(shown.IsDestroyed);
        Assert.Null(Rt.Find("HouseAd"));
        Assert.Null(Rt.Find("HouseAdClose"));

        Host.Step(2);
        Assert.Equal(GameState.Playing, GameManager.state);
        Host.Key(Key.Escape);
        Assert.Equal(GameState.Pause, GameManager.state);
        Host.Key(Key.Escape);
        Assert.Equal(GameState.Playing, GameManager.state);

        GameObject holder = Rt.FindWithTag("RailsHold")!;
        GameObject piece = holder.Transform.GetChild(0).GameObject;
        Rotation rotation = piece.GetComponent<Rotation>()!;
        Host.Tap(piece);
        Assert.True(rotation.IsTurning, "a tap on the board after the advertisement did not reach the piece");
    }

    [Theory]
    // frames between the tap that solves the board and the press on the reward button
    [InlineData(1)]
    [InlineData(6)]
    [InlineData(11)]
    public void An_ad_opened_while_the_last_piece_turns_goes_with_the_level_and_leaves_the_next_one_free(int frames)
    {
        House.Settings.CountdownSeconds = 60; // still counting down when the level goes
        Load(keys: 0);
        Deliver();
        GameObject last = SolveAllButTheLastTurn();
        Host.Tap(last);
        Host.Step(frames - 1);
        Host.Press(RewardButton);
        HouseAdScreen screen = House.Screen!;
        Assert.NotNull(screen);

        // The board solves itself under the advertisement, the train runs and the next level loads.
        Assert.True(Host.StepUntil(() => Rt.Scenes.ActiveScene.BuildIndex == 2, 6000));
        AssertTheLevelIsFree(screen);
    }

    [Fact]
    public void A_scene_load_while_the_ad_shows_closes_it_and_drops_its_reward()
    {
        Load(keys: 0);
        Deliver();
        Host.Press(RewardButton);
        HouseAdScreen screen = House.Screen!;
        Assert.NotNull(screen);
        HouseRewardedAd ad = screen.Ad;

        // Load the next level at the very moment the reward is earned.
        House.HoldDeliveries();
        Host.StepSeconds(House.Settings.CountdownSeconds + 0.1);
        Assert.True(screen.RewardEarned);
        Host.LoadScene(2);
        Host.Step();
        Assert.True(ad.IsDestroyed);
        House.ReleaseDeliveries();
        Deliver();
        Deliver();

        AssertTheLevelIsFree(screen);
        Assert.Equal(0, Rt.Prefs.GetInt("HintKeys"));
        Assert.Equal(-1, IndexOfLine("Rewarded ad reward the user(change button color): "));
    }
}
