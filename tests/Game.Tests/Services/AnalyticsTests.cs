/*
 * Sends analytics events through the static AnalyticsServices and checks what comes out at the
 * other end. Some tests install a LocalAnalytics over a real AnalyticsLog in a temporary folder,
 * flush it and read the JSON lines back; the others leave the recorder in place and compare its
 * list of calls. A log has to be flushed before its file is read, because lines reach the disk in
 * batches. The services, preferences and game state are static, so they are reset before and after
 * each test.
 */
using System.Text.Json;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Services;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which keeps tests that share the
/// static game state from disturbing each other.
/// </summary>
[Collection("GameStatics")]
public sealed class AnalyticsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each case gets its own path. Nothing is
    /// created here: the log or the preference store makes the folder, and one test puts a plain
    /// file at this path instead.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ember-analytics-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Logs that Dispose has to close. A log made by other code, as in the bootstrap test, must be
    /// added by hand.
    /// </summary>
    private readonly List<AnalyticsLog> _logs = new();

    public AnalyticsTests()
    {
        GameStatics.ResetAll();
        GamePrefs.store = new InMemoryPreferenceStore();
    }

    /// <summary>
    /// The logs are closed before the folder is deleted, so that none is still working in it.
    /// Directory.Exists is false when a test never made the folder, and also when a plain file has
    /// that path.
    /// </summary>
    public void Dispose()
    {
        foreach (var log in _logs) log.Dispose();
        GameStatics.ResetAll();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The clock is fixed, so the time field of each line is known in advance. The default limit is
    /// 1 &lt;&lt; 20 = 1,048,576 bytes, far more than a few events need, so rotation only matters
    /// to a test that passes a smaller limit.
    /// </summary>
    private LocalAnalytics UseLocal(long maxBytes = 1 << 20)
    {
        var log = new AnalyticsLog(_dir, maxBytes);
        _logs.Add(log);
        var local = new LocalAnalytics(log, () => new DateTimeOffset(2026, 3, 4, 5, 6, 7, 890, TimeSpan.Zero));
        AnalyticsServices.Use(local);
        return local;
    }

    /// <summary>
    /// Parsing throws on a line that is not complete JSON, so reading also checks the format. Clone
    /// detaches the element from its JsonDocument, which is not kept.
    /// </summary>
    private static List<JsonElement> ReadLines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    /// <summary>
    /// Joins the values in the order they were written and leaves out the property names and the
    /// time. Strings lose their quotes and other values keep their JSON text, so a level number 3
    /// and a true give "app-events level_end 3 true". Reordering the properties of an event
    /// therefore breaks the expected lines.
    /// </summary>
    private static string Summary(JsonElement e) =>
        string.Join(" ", e.EnumerateObject().Where(p => p.Name != "time").Select(p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() : p.Value.GetRawText()));

    [Fact]
    public void EveryEventOfARoundIsOneJsonLineWithTheShownLevelNumber()
    {
        var local = UseLocal();
        // Set only once: completing level 3 moves the shown number on, so the second round must
        // report 4, while the end of the first round must still report 3.
        LevelParameters.currentLevelToShow = 3;

        FiniteStateMachine.UpdateGameState(GameState.SEARCH_PLAYERS);
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_COMPLETE);
        FiniteStateMachine.UpdateGameState(GameState.SEARCH_PLAYERS);
        FiniteStateMachine.UpdateLevelResult(LevelResult.LEVEL_FAILED);
        AnalyticsServices.design.DesignEvent("Rewarded: COINS_2X");
        AnalyticsServices.progression.Ad(AdAction.RewardReceived, AdType.RewardedVideo, "HouseAds", "fedcba9876543210");
        AnalyticsServices.app.SetUserProperty(AppAnalyticsNames.signUpMethodProperty, "Android");
        AnalyticsServices.app.LogEvent(AppAnalyticsNames.appOpenEvent);
        Assert.True(local.File.Flush());

        var lines = ReadLines(local.File.FilePath);
        // Each of the four state changes writes two lines, app-events first and progression
        // second, and the four direct calls write one each: 12 lines in exactly this order.
        Assert.Equal(
        [
            "app-events level_start 3", "progression progression Start 3",
            "app-events level_end 3 true", "progression progression Complete 3",
            "app-events level_start 4", "progression progression Start 4",
            "app-events level_end 4 false", "progression progression Fail 4",
            "progression design Rewarded: COINS_2X",
            "progression ad RewardReceived RewardedVideo HouseAds fedcba9876543210",
            "app-events user_property sign_up_method Android",
            "app-events app_open",
        ], lines.Select(Summary));
        Assert.All(lines, l => Assert.Equal("2026-03-04T05:06:07.890Z", l.GetProperty("time").GetString()));
    }

    [Fact]
    public void TheFileIsRotatedBeforeItPassesItsLimitAndKeepsTheNewestLines()
    {
        // The 24-character times alone come to 7,200 bytes for 300 lines, more than the 4,096 that
        // two files of 2,048 can hold, so the oldest events have to be dropped.
        var local = UseLocal(maxBytes: 2048);
        for (var i = 0; i < 300; i++)
        {
            local.DesignEvent("event " + i);
            if (i % 50 == 0) Thread.Sleep(1); // let some batches reach the disk between appends
        }
        Assert.True(local.File.Flush());

        Assert.InRange(new FileInfo(local.File.FilePath).Length, 1, 2048);
        Assert.InRange(new FileInfo(local.File.PreviousFilePath).Length, 1, 2048);
        // The previous file holds the older lines, so it is read first to give the events in the
        // order they were sent.
        var kept = ReadLines(local.File.PreviousFilePath).Concat(ReadLines(local.File.FilePath))
            .Select(l => int.Parse(l.GetProperty("name").GetString()!["event ".Length..])).ToList();
        // With 40 lines kept, for example, this expects 260 to 299. A gap, a duplicate, a wrong
        // order or a lost newest event all make it fail.
        Assert.Equal(Enumerable.Range(300 - kept.Count, kept.Count), kept);
    }

    [Fact]
    public void AFileThatCannotBeWrittenCostsOneWarningAndNothingElse()
    {
        // With a plain file at the folder's path, no log file can be created below it.
        File.WriteAllText(_dir, "a file where the folder should be");
        try
        {
            using var log = Log.Capture();
            var local = UseLocal();
            local.DesignEvent("one");
            // Flush is true here although nothing could be stored: it tells that the waiting lines
            // were dealt with, not that they are on disk.
            Assert.True(local.File.Flush());
            local.DesignEvent("two");
            Assert.True(local.File.Flush());

            // Two failed writes, but exactly one warning that names the file.
            Assert.Single(log.Lines(LogLevel.Warning), l => l.Contains(AnalyticsLog.fileName));
        }
        finally
        {
            // Dispose deletes only a directory, so this test removes its plain file itself.
            File.Delete(_dir);
        }
    }

    [Fact]
    public void TheAttributionKeyIsNeverWrittenInTheClear()
    {
        var local = UseLocal();
        AnalyticsServices.attribution.Connect("BRT3Q23OA1WV03CGQ6S60NCI21R2T15W");
        local.File.Flush();

        var line = File.ReadAllText(local.File.FilePath);
        Assert.DoesNotContain("BRT3Q23OA1WV", line);
        // The masked key keeps its length: 28 asterisks and the last four characters make up the
        // 32 of the key passed in.
        Assert.Contains("\"apiKey\":\"" + new string('*', 28) + "T15W\"", line);
    }

    /// <summary>
    /// Each row holds the network state, the answer of the dependency check, the expected calls in
    /// order and the log line to wait for. Without a network no check is made, so the last row has
    /// no line, yet app_open is still sent.
    /// </summary>
    public static TheoryData<bool, DependencyStatus, string[], string?> Launches => new()
    {
        { true, DependencyStatus.Available, ["CheckDependencies", "CollectionEnabled true", "UserProperty sign_up_method Android", "Event app_open"], "The analytics package has started successfully" },
        { true, DependencyStatus.UnavailableMissing, ["CheckDependencies", "Event app_open"], "Could not resolve all dependencies of the analytics package: UnavailableMissing" },
        { false, DependencyStatus.Available, ["Event app_open"], null },
    };

    [Theory]
    [MemberData(nameof(Launches))]
    public void AppEventsStartAfterTheirDependencyCheckAndTheAppOpenFollowsTheGameStartBySecond(
        bool network, DependencyStatus status, string[] calls, string? line)
    {
        using var log = Log.Capture();
        AnalyticsServices.recorder.dependencyCheckResult = status;
        var world = new World(1) { ThrowOnComponentException = true };
        var host = new HeadlessHost(world, 0.05f);
        world.CreateObject("Analytics").AddComponent<AppEventsInit>(a => a.platform = new FakePlatform { IsNetworkReachable = network });
        host.Step();
        FiniteStateMachine.UpdateGameState(GameState.GAME_START);

        // The check answers on a worker thread; its last act is the log line.
        if (line is not null) Assert.True(SpinWait.SpinUntil(() => log.Lines().Contains(line), 5000));
        // At 0.05 s a frame this is 19 frames after the game start, just short of a second. The
        // 0.1 s that follows adds two frames and crosses it.
        host.StepSeconds(0.95f);
        Assert.DoesNotContain("Event app_open", AnalyticsServices.recorder.Calls);
        host.StepSeconds(0.1f);

        Assert.Equal(calls, AnalyticsServices.recorder.Calls);
        // Without a network the recorder's Available answer is never asked for, and the status
        // stays UnavailableOther.
        Assert.Equal(network ? status : DependencyStatus.UnavailableOther, AppEventsInit.dependencyStatus);
        Assert.Equal(status == DependencyStatus.Available ? 0 : 1, log.Lines(LogLevel.Error).Count());
    }

    [Fact]
    public void AttributionConnectsAtStartAndEachTimeTheWindowGetsItsFocusBack()
    {
        var world = new World(1) { ThrowOnComponentException = true };
        var host = new HeadlessHost(world);
        var services = world.CreateObject("Analytics");
        services.AddComponent<AttributionInit>(a => a.apiKey = "KEY");
        services.AddComponent<PushNotificationsInit>(p => p.applicationId = "app-id");
        host.Step();

        world.SetFocus(false);
        world.SetFocus(false);
        world.SetFocus(true);
        world.SetFocus(true);

        // Only a real change of focus counts: the repeated calls add nothing, and the return of
        // the focus connects attribution once more without initializing push again.
        Assert.Equal(["AttributionConnect KEY", "PushInitialize app-id", "PushPermissionObserver", "AttributionConnect KEY"], AnalyticsServices.recorder.Calls);
    }

    [Fact]
    public void TheDesktopGameWritesItsAnalyticsFileInTheDataFolder()
    {
        var world = new World(2) { ThrowOnComponentException = true };
        var host = new HeadlessHost(world);
        using var store = FilePreferenceStore.Open(_dir);
        GameBootstrap.Start(world, store, GameSettings.Load());
        // Long enough for app_open, which follows the game start by a second.
        host.StepSeconds(1.5f);

        var local = Assert.IsType<LocalAnalytics>(AnalyticsServices.progression);
        // The bootstrap opened this log itself, so it is handed to Dispose here.
        _logs.Add(local.File);
        Assert.True(local.File.Flush());
        Assert.Equal(Path.Combine(store.Directory, AnalyticsLog.fileName), local.File.FilePath);
        var events = ReadLines(local.File.FilePath).Select(l => l.GetProperty("service").GetString() + " " + l.GetProperty("event").GetString()).ToList();
        Assert.Contains("progression initialize", events);
        Assert.Contains("attribution connect", events);
        Assert.Contains("push initialize", events);
        Assert.Contains("app-events app_open", events);
    }
}
