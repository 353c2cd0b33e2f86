/*
 * Exercises three things: work posted to the game thread, rewarded ads served by the house
 * service, and the play log kept as JSON lines. The test's own thread steps the frames and so is
 * the game thread, while load results and ad events come on the service's delivery thread. The ad
 * tests therefore step the host to move the game on and call House.Settle to let deliveries finish
 * before they assert. The play log tests build their own analytics over a scratch folder and need
 * no frames.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Railspin.Engine.Hosting;

namespace Railspin.Engine.Tests;

/// <summary>The game thread's queue, the house advertising and the local play log.</summary>
public sealed class AdvertisingTests : IDisposable
{
    /// <summary>
    /// The upper bound for waits on the delivery thread. A passing run returns as soon as the work
    /// is done, so a generous value costs time only when a delivery fails to come.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host and the folder below
    /// are fresh each time and a test need not put back the settings it changes.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("railspin-analytics").FullName;

    /// <summary>
    /// The recursive delete removes a symbolic link itself and does not follow it, so the links to
    /// devices made further down are cleared away like plain files.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private Runtime Rt => _host.Runtime;

    /// <summary>
    /// The cast holds only while the host's runtime is set up with the house ads; with any other
    /// service the ad tests would stop here with an InvalidCastException.
    /// </summary>
    private HouseAdService House => (HouseAdService)Rt.App.Ads;

    /// <summary>
    /// Joining the posters before the step means all 300 actions are queued when the frame begins,
    /// so one Step must run every one of them and none may have run before it.
    /// </summary>
    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_game_thread_in_order_at_the_next_frame()
    {
        var ran = new ConcurrentQueue<(int Value, int Thread)>();
        Thread[] posters = Enumerable.Range(0, 3).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // Carries both poster and position: t = 2 and i = 37 give 2037, which the check
                // below splits again by 2037 / 1000 = 2 and 2037 % 1000 = 37. Being declared
                // inside the loop, it is captured afresh by each action, whereas i is shared by
                // them all.
                int v = t * 1000 + i;
                Rt.MainThread.Post(() => ran.Enqueue((v, Environment.CurrentManagedThreadId)));
            }
        })).ToArray();
        foreach (Thread p in posters)
        {
            p.Start();
        }

        foreach (Thread p in posters)
        {
            p.Join();
        }

        // Posted after the joins, so it stands behind the 300 others. Step has to return normally
        // all the same, and the exception has to turn up as an error in the log.
        Rt.MainThread.Post(() => throw new InvalidOperationException("boom"));
        Assert.Empty(ran);
        _host.Step();

        Assert.Equal(300, ran.Count);
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
        for (int t = 0; t < 3; t++)
        {
            // How the three posters interleave is up to the scheduler, so the order is checked for
            // each poster by itself and not across them.
            int[] mine = ran.Where(r => r.Value / 1000 == t).Select(r => r.Value % 1000).ToArray();
            Assert.Equal(Enumerable.Range(0, 100), mine); // each poster's actions in the order posted
        }

        Assert.True(_host.Log.Contains("Main-thread action: InvalidOperationException: boom", LogLevel.Error));

        // Work posted while the queue runs waits for the frame after.
        int later = 0;
        // The outer action runs in the first step and only then posts the inner one, so the count
        // is 0 after one frame and 1 after two. Without this rule an action that posts itself
        // again could keep a single frame going for ever.
        Rt.MainThread.Post(() => Rt.MainThread.Post(() => later++));
        _host.Step();
        Assert.Equal(0, later);
        _host.Step();
        Assert.Equal(1, later);
    }

    /// <summary>Loads an advertisement; the result as the delivery thread gave it.</summary>
    private (IRewardedAd? Ad, AdError? Error, int Thread) LoadOne(AdRequest? request = null)
    {
        (IRewardedAd?, AdError?, int) result = default;
        // Blocks the test thread until the callback has run, and the Set and Wait pair also makes
        // the tuple written on the other thread visible here. No frame is stepped meanwhile, so a
        // load has to finish without the game loop.
        using var done = new ManualResetEventSlim();
        House.LoadRewardedAd("unit", request ?? new AdRequest.Builder().Build(), (ad, error) =>
        {
            result = (ad, error, Environment.CurrentManagedThreadId);
            done.Set();
        });
        Assert.True(done.Wait(Patience), "no load result");
        return result;
    }

    /// <summary>
    /// The cases share one service and build on each other: failing is switched off again before
    /// the delayed load, and LoadOneFor takes the delay away before the empty unit is tried.
    /// </summary>
    [Fact]
    public void Loads_answer_on_the_delivery_thread_and_the_settings_make_them_fail_or_come_late()
    {
        (IRewardedAd? ad, AdError? error, int thread) = LoadOne(new AdRequest.Builder().AddExtra("npa", "1").Build());
        Assert.NotNull(ad);
        Assert.Null(error);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(House.CallbackThreadId, thread);
        // Single also demands that just one request has been recorded, so this check belongs
        // before the further loads.
        Assert.Equal("1", House.Requests.Single().Request.Extras["npa"]);
        Assert.True(ad!.CanShowAd());

        House.Settings.FailLoads = true;
        (ad, error, _) = LoadOne();
        Assert.Null(ad);
        Assert.Equal("No ad to show.", error!.Message);

        House.Settings.FailLoads = false;
        // The plain Settle below has to come back within these 400 ms, with the load still on its
        // way; only with includeDelayed does the late load count as well.
        House.Settings.LoadDelay = TimeSpan.FromMilliseconds(400);
        bool arrived = false;
        House.LoadRewardedAd("unit", new AdRequest.Builder().Build(), (_, _) => arrived = true);
        Assert.True(House.Settle(Patience)); // nothing due yet
        Assert.False(arrived);
        Assert.True(House.Settle(Patience, includeDelayed: true));
        Assert.True(arrived);

        (ad, error, _) = LoadOneFor("");
        Assert.Null(ad);
        Assert.Equal("The ad unit is empty.", error!.Message);
    }

    /// <summary>
    /// Sets the delay back to zero first, so that a plain Settle covers the load. The thread is not
    /// recorded here: the last value is a fixed 0.
    /// </summary>
    private (IRewardedAd? Ad, AdError? Error, int Thread) LoadOneFor(string unit)
    {
        House.Settings.LoadDelay = TimeSpan.Zero;
        (IRewardedAd?, AdError?, int) result = default;
        House.LoadRewardedAd(unit, new AdRequest.Builder().Build(), (ad, error) => result = (ad, error, 0));
        Assert.True(House.Settle(Patience));
        return result;
    }

    [Fact]
    public void The_house_ad_rewards_only_after_its_countdown_closes_when_asked_and_is_shown_once()
    {
        House.Settings.CountdownSeconds = 3f;
        House.Settings.RewardAmount = 10;
        IRewardedAd ad = LoadOne().Ad!;
        // The handlers add to it from the delivery thread while the test thread reads, hence a
        // concurrent queue; its order is the order of delivery.
        var events = new ConcurrentQueue<string>();
        ad.UserEarnedReward += r => events.Enqueue($"earned {r.Type} {r.Amount} on {(Environment.CurrentManagedThreadId == House.CallbackThreadId ? "delivery" : "other")}");
        ad.FullScreenContentClosed += () => events.Enqueue("closed");
        ad.FullScreenContentFailed += e => events.Enqueue("failed " + e.Message);
        ad.Show(r => events.Enqueue("callback " + r.Amount));

        HouseAdScreen screen = House.Screen!;
        Assert.NotNull(screen);
        Assert.False(ad.CanShowAd());
        // The badge's word stays off the badge's round ends, and the badge off the countdown.
        UiRect RectOf(string name) => Rt.Objects.Single(o => o.Name == name).GetComponent<RectTransform>()!.GetRect();
        // The 15 units keep the word clear of the rounded ends: a badge at X 100 and 120 wide
        // leaves it the span from 115 to 205. The countdown has to start at least as far to the
        // right of the badge.
        UiRect badge = RectOf("HouseAdBadge"), word = RectOf("HouseAdBadgeText"), pill = RectOf("HouseAdCountdown");
        Assert.True(word.X >= badge.X + 15f && word.X + word.Width <= badge.X + badge.Width - 15f, $"badge word {word} in {badge}");
        Assert.True(pill.X - (badge.X + badge.Width) >= 15f, $"badge {badge} against the countdown {pill}");
        _host.Step();
        Assert.Equal("Reward in 3", screen.CountdownLabel.Value);
        Rt.Time.TimeScale = 2f; // the countdown runs in real time, whatever the game's speed
        // About 1.5 of the 3 seconds are left, and the label reads 2. Were scaled time used, 1.5
        // seconds at double speed would count as 3 and the reward would already be earned.
        _host.StepSeconds(1.5);
        Assert.Equal("Reward in 2", screen.CountdownLabel.Value);
        Assert.True(House.Settle(Patience));
        Assert.Empty(events);

        // Together with the 1.5 seconds before, this makes 3.1 and so just passes the countdown of
        // 3.
        _host.StepSeconds(1.6);
        Assert.True(screen.RewardEarned);
        Assert.Equal("Reward earned!", screen.CountdownLabel.Value);
        Assert.True(House.Settle(Patience));
        // The callback given to Show comes before the event, and both carry the amount of 10 from
        // the settings.
        Assert.Equal(new[] { "callback 10", "earned keys 10 on delivery" }, events);

        // The screen takes every press until it is closed; then it is gone, also after a scene load.
        GameObject? hit = Rt.HitTestUi(new System.Numerics.Vector2(Rt.Screen.Width * 0.5f, Rt.Screen.Height * 0.5f));
        Assert.Equal("HouseAdBackdrop", hit?.Name);
        _host.LoadScene("Other", _ => { });
        Assert.False(screen.IsDestroyed);
        // The closed event is delivered first; the screen is checked for being gone only after one
        // more frame.
        _host.Press(screen.CloseButton);
        Assert.True(House.Settle(Patience));
        Assert.Equal("closed", events.Last());
        _host.Step();
        Assert.True(screen.IsDestroyed);
        Assert.Null(House.Screen);

        // Esc closes the next one, as its close button would.
        IRewardedAd next = LoadOne().Ad!;
        bool closed = false;
        next.FullScreenContentClosed += () => closed = true;
        next.Show(_ => { });
        // Pressed right after Show, with the countdown of 3 seconds hardly begun, so the ad can be
        // closed before its reward is earned.
        _host.Key(Key.Escape);
        Assert.True(House.Settle(Patience));
        Assert.True(closed);
        Assert.Null(House.Screen);

        // The first ad again, already shown once: Show does not throw, but answers through the
        // failed event, and "again" is not the last entry.
        ad.Show(_ => events.Enqueue("again"));
        Assert.True(House.Settle(Patience));
        Assert.Equal("failed The ad was already shown or destroyed.", events.Last());
    }

    /// <summary>
    /// The screen's object is destroyed directly, past the close button. The closed event has to
    /// come all the same, or a game waiting for it would never go on; the countdown is not over, so
    /// there is no reward.
    /// </summary>
    [Fact]
    public void A_screen_whose_objects_go_another_way_counts_as_closed_early()
    {
        IRewardedAd ad = LoadOne().Ad!;
        var events = new ConcurrentQueue<string>();
        ad.FullScreenContentClosed += () => events.Enqueue("closed");
        ad.UserEarnedReward += _ => events.Enqueue("reward");
        ad.Show(_ => events.Enqueue("callback"));
        HouseAdScreen screen = House.Screen!;
        Rt.Destroy(screen.GameObject);
        _host.Step();
        Assert.True(House.Settle(Patience));
        Assert.True(screen.IsDestroyed);
        Assert.Null(House.Screen);
        Assert.Equal(new[] { "closed" }, events);
        Assert.False(ad.CanShowAd());
    }

    [Fact]
    public void A_destroyed_ad_raises_nothing_and_takes_its_screen_away()
    {
        IRewardedAd ad = LoadOne().Ad!;
        int raised = 0;
        ad.FullScreenContentClosed += () => raised++;
        ad.UserEarnedReward += _ => raised++;
        ad.Show(_ => raised++);
        HouseAdScreen screen = House.Screen!;
        // Has to come before the countdown ends. Otherwise the delivery thread might raise the
        // reward before Destroy is called, and the count would depend on timing.
        House.HoldDeliveries();
        // The extra 0.1 seconds keep rounding of the frame times from leaving the countdown a
        // frame short.
        _host.StepSeconds(House.Settings.CountdownSeconds + 0.1);
        Assert.True(screen.RewardEarned);
        ad.Destroy(); // before the delivery thread has passed the reward on
        Assert.False(ad.CanShowAd());
        // The held deliveries are let go and settled before the count is read, so a zero means
        // they had their chance and raised nothing.
        House.ReleaseDeliveries();
        _host.Step();
        Assert.True(House.Settle(Patience));
        Assert.True(screen.IsDestroyed);
        Assert.Equal(0, raised);
    }

    /// <summary>
    /// Runs with both settings of the write-behind queue. The file has to come out the same, which
    /// is why the test flushes before it touches or reads it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_play_log_writes_one_json_line_per_event_only_while_on_and_mends_a_cut_line(bool behind)
    {
        // The "state" folder does not exist yet, so the play log has to make it before its first
        // line.
        string path = Path.Combine(_dir, "state", JsonLinesAnalytics.FileName);
        var log = new Log(echoToStderr: false);
        using var writes = new WriteBehind(behind);
        var analytics = new JsonLinesAnalytics(path, log, () => new DateTime(2026, 12, 24, 3, 4, 5, DateTimeKind.Utc), writes);
        analytics.LogEvent("ignored", AnalyticsValue.Of("n", 1));
        Assert.False(File.Exists(path)); // off until switched on

        analytics.SetEnabled(true);
        // The quote and the line break must be escaped, or the event would spread over two lines.
        // The seconds are rounded to three decimals, 12.34567 to 12.346, and NaN, which JSON has
        // no number for, is left out without losing the event.
        analytics.LogEvent("level_solved", AnalyticsValue.Of("level", "Level \"1\"\n"), AnalyticsValue.Of("seconds", 12.34567),
            AnalyticsValue.Of("bad", double.NaN));
        writes.Flush();
        // It has no line break at its end, so the next event has to begin a new line; joined to
        // the fragment it could not be parsed. That makes three lines: an event, the fragment as
        // it was, and an event.
        File.AppendAllText(path, "{\"at\":\"cut sho"); // a line a crash cut short
        analytics.LogEvent("hint_spent", AnalyticsValue.Of("keys_left", 4));
        analytics.SetEnabled(false);
        analytics.LogEvent("ignored");
        writes.Flush();

        string[] lines = File.ReadAllLines(path);
        Assert.Equal(3, lines.Length);
        using (JsonDocument first = JsonDocument.Parse(lines[0]))
        {
            Assert.Equal("2026-12-24T03:04:05.000Z", first.RootElement.GetProperty("at").GetString());
            Assert.Equal("level_solved", first.RootElement.GetProperty("event").GetString());
            Assert.Equal("Level \"1\"\n", first.RootElement.GetProperty("level").GetString());
            Assert.Equal(12.346, first.RootElement.GetProperty("seconds").GetDouble());
            Assert.False(first.RootElement.TryGetProperty("bad", out _));
        }

        Assert.Equal("{\"at\":\"cut sho", lines[1]);
        using (JsonDocument last = JsonDocument.Parse(lines[2]))
        {
            Assert.Equal(4, last.RootElement.GetProperty("keys_left").GetInt32());
        }
    }

    [Fact]
    public void A_full_play_log_is_moved_aside_and_an_unwritable_one_is_reported_once()
    {
        string path = Path.Combine(_dir, JsonLinesAnalytics.FileName);
        var log = new Log(echoToStderr: false);
        // Six lines of some fifty bytes come to about 300, so this limit is passed within the loop
        // and the file has to be moved aside.
        var analytics = new JsonLinesAnalytics(path, log) { MaxBytes = 200 };
        analytics.SetEnabled(true);
        for (int i = 0; i < 6; i++)
        {
            analytics.LogEvent("e", AnalyticsValue.Of("i", i));
        }

        Assert.True(File.Exists(path + ".1"));
        // Leaves 100 bytes of room for a line that goes over the limit.
        Assert.True(new FileInfo(path).Length <= 200 + 100);
        int kept = File.ReadAllLines(path).Length + File.ReadAllLines(path + ".1").Length;
        Assert.InRange(kept, 2, 6);

        // A folder where the file should be: the game goes on, one line says why.
        string blocked = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(blocked);
        var broken = new JsonLinesAnalytics(blocked, log);
        broken.SetEnabled(true);
        broken.LogEvent("a");
        broken.LogEvent("b");
        // Both analytics write to the same log, so a count of one also shows that moving the full
        // file aside reported no error. Recent keeps both events although neither reached a file.
        Assert.Equal(1, log.CountErrors());
        Assert.Equal(2, broken.Recent.Count);
    }

    /// <summary>
    /// These are paths where plain file access goes wrong: opening a pipe for writing waits until
    /// someone reads it, and /dev/zero never comes to an end when read.
    /// </summary>
    [Theory]
    [InlineData("a named pipe")]
    [InlineData("a link to /dev/null")]
    [InlineData("a link to /dev/zero")]
    [InlineData("a folder")]
    public async Task Anything_but_a_plain_file_at_the_play_log_switches_it_off_for_the_run_with_one_line(string what)
    {
        string path = Path.Combine(_dir, JsonLinesAnalytics.FileName);
        switch (what)
        {
            case "a named pipe":
                var start = new System.Diagnostics.ProcessStartInfo("mkfifo") { ArgumentList = { path } };
                using (var mkfifo = System.Diagnostics.Process.Start(start)!)
                {
                    Assert.True(mkfifo.WaitForExit(10_000) && mkfifo.ExitCode == 0, "mkfifo failed");
                }

                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            default:
                // Takes the last nine characters of the case's name, "/dev/null" or "/dev/zero". A
                // case with a path of another length would need its own branch.
                File.CreateSymbolicLink(path, what[^9..]);
                break;
        }

        var log = new Log(echoToStderr: false);
        var analytics = new JsonLinesAnalytics(path, log);
        analytics.SetEnabled(true);
        // Runs on a pool thread so that a blocked write ends in a timeout below and does not hang
        // the test run.
        Task events = Task.Run(() =>
        {
            for (int i = 0; i < 5; i++)
            {
                analytics.LogEvent("e", AnalyticsValue.Of("i", i));
            }
        });
        await events.WaitAsync(TimeSpan.FromSeconds(20)); // a timeout here: the play log blocked the game

        Assert.True(analytics.FileOff);
        Assert.True(analytics.Enabled); // the player's choice stays; only the file is left alone
        Assert.Equal(5, analytics.Recent.Count);
        LogLine line = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.EndsWith("the play log is off for this run.", line.Text, StringComparison.Ordinal);
        // Checked after the events: what the test put at the path is still there and has not been
        // replaced by a plain file.
        Assert.Equal(what == "a folder" ? FileKind.Directory : FileKind.Other, FileKinds.Of(path));
    }
}
