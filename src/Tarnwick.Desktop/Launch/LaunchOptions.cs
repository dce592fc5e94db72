/*
 * Turns the command-line arguments into a LaunchParse, which holds either the options to start
 * with or the exit code to leave with. Parse declares the options, attaches range and path checks,
 * and registers an action that builds a LaunchOptions. It then parses, collects the error messages
 * and invokes the result, which runs that action or lets the library print help, the version or
 * the errors. Callers test ShouldRun before using Options, because help and version leave Options
 * null without being errors.
 */
using System.CommandLine;

namespace Tarnwick.Desktop.Launch;

/// <summary>Play mode chosen on the command line.</summary>
public enum LaunchMode { Campaign, Tdm }

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    /// <summary>
    /// Null when not given. Parse does not compare the name with SceneNames, so an unknown name
    /// arrives here as typed.
    /// </summary>
    public string? Scene { get; init; }
    public int? Level { get; init; }
    /// <summary>
    /// Null means no mode was asked for, which stays distinct from an explicit campaign.
    /// </summary>
    public LaunchMode? Mode { get; init; }
    public int? Seed { get; init; }
    public string? DataDir { get; init; }
    public bool Windowed { get; init; }
    /// <summary>
    /// The limits on this and the height are enforced by Parse alone; a record built directly in
    /// code can hold other values. The defaults are repeated in Parse's option factories, so change
    /// both together.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public string? Screenshot { get; init; }
    /// <summary>
    /// Holds 60 even when no screenshot was asked for, so test IsScreenshotRun rather than this
    /// number.
    /// </summary>
    public int Frames { get; init; } = 60;
    public string? Play { get; init; }
    /// <summary>Render quality asked for on the command line (kept for later runs); null: the saved one.</summary>
    public Rendering.RenderQuality? Quality { get; init; }

    /// <summary>The computer pilot plays the mission at the keys and the mouse.</summary>
    public bool Autoplay { get; init; }

    /// <summary>True when the run renders a fixed number of frames and saves the last one.</summary>
    public bool IsScreenshotRun => Screenshot is not null;

    /// <summary>True when the run steps at the fixed frame step without a player: a screenshot or a play script.</summary>
    public bool IsScriptedRun => Screenshot is not null || Play is not null;
}

/// <summary>Outcome of reading the command line.</summary>
public sealed record LaunchParse(LaunchOptions? Options, int ExitCode, IReadOnlyList<string> Errors)
{
    /// <summary>True when the game should start (not help, version or an error).</summary>
    public bool ShouldRun => Options is not null;
}

/// <summary>The game's command line, read with System.CommandLine.</summary>
public static class LaunchCommandLine
{
    /// <summary>
    /// Inclusive upper limit for width and height: 16384 passes and 16385 is an error.
    /// </summary>
    public const int MaxDimension = 16384;
    public const int MaxFrames = 1_000_000;

    /// <summary>The scenes a launch can open by name: the game's own first, then the art and test scenes.</summary>
    public static readonly string[] SceneNames =
    [
        Game.Menus.FirstScene.Name, Game.Menus.MainMenuScene.Name, Game.Content.MissionScene.Name, Game.Content.ValleyPreviewScene.Name,
        Game.Content.Weapons.WeaponRangeScene.Name, Game.Content.Soldiers.SoldierLineupScene.Name,
        Game.Content.Vehicles.VehicleRangeScene.Name, Showcase.ShowcaseScene.Name,
        Game.Menus.Settings.SettingsScene.Name,
    ];

    // Validators also run when the value failed to convert; that failure is reported already.
    private static bool TryValue<T>(System.CommandLine.Parsing.OptionResult r, out T value)
    {
        // GetValueOrDefault throws InvalidOperationException when the text could not be converted.
        // Returning false makes the range check skip that value, so "--width abc" gives the
        // conversion error alone and no second message about the range.
        try
        {
            value = r.GetValueOrDefault<T>();
            return true;
        }
        catch (InvalidOperationException)
        {
            value = default!;
            return false;
        }
    }

    /// <summary>
    /// Null writers fall back to the console; passing others captures the help and error text. Bad
    /// arguments do not throw: they come back as Errors with a null Options.
    /// </summary>
    public static LaunchParse Parse(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var scene = new Option<string?>("--scene") { Description = "Scene to open: \"" + string.Join("\", \"", SceneNames) + "\" (without it the game starts in the first, or in the mission \"" + Game.Content.MissionScene.Name + "\" when --level is given)." };
        var level = new Option<int?>("--level") { Description = "Level number to play (1 or more)." };
        var mode = new Option<string?>("--mode") { Description = "Play mode: campaign or tdm." };
        mode.AcceptOnlyFromAmong("campaign", "tdm");
        var seed = new Option<int?>("--seed") { Description = "Seed of the game's random source." };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for saved progress and settings." };
        var windowed = new Option<bool>("--windowed") { Description = "Keep the game in its window (F11 does not switch to full screen)." };
        // The action copies the width whether or not it was typed, so without this factory an
        // omitted --width would replace the record's 1280 with 0.
        var width = new Option<int>("--width") { Description = "Window width in pixels.", DefaultValueFactory = _ => 1280 };
        var height = new Option<int>("--height") { Description = "Window height in pixels.", DefaultValueFactory = _ => 720 };
        var screenshot = new Option<string?>("--screenshot") { Description = "Render the frames, save the last one to this PNG file and exit." };
        var quality = new Option<string?>("--quality") { Description = "Render quality: low, medium or high (kept for later runs)." };
        quality.AcceptOnlyFromAmong("low", "medium", "high");
        var frames = new Option<int>("--frames") { Description = "Frames to render for --screenshot (fixed 1/60 s step).", DefaultValueFactory = _ => 60 };
        var autoplay = new Option<bool>("--autoplay") { Description = "Let the computer pilot play the mission (it moves, aims, fires and throws grenades)." };
        var play = new Option<string?>("--play") { Description = "Replay a script of timed inputs and screenshots at the fixed 1/60 s step, then exit." };

        level.Validators.Add(r =>
        {
            // An omitted level is null, and null fails the "< 1" pattern, so only a given number
            // is judged: 0 is refused, 1 passes.
            if (TryValue<int?>(r, out var v) && v is < 1) r.AddError("--level must be 1 or more.");
        });
        width.Validators.Add(r =>
        {
            if (TryValue<int>(r, out var v) && (v < 64 || v > MaxDimension)) r.AddError($"--width must be between 64 and {MaxDimension}.");
        });
        height.Validators.Add(r =>
        {
            if (TryValue<int>(r, out var v) && (v < 64 || v > MaxDimension)) r.AddError($"--height must be between 64 and {MaxDimension}.");
        });
        frames.Validators.Add(r =>
        {
            if (TryValue<int>(r, out var v) && (v < 1 || v > MaxFrames)) r.AddError($"--frames must be between 1 and {MaxFrames}.");
        });
        screenshot.Validators.Add(r =>
        {
            // Checks the text only, and the set of invalid characters depends on the platform.
            // Whether the folder exists or can be written is not tested here.
            if (TryValue<string?>(r, out var v) && v is not null && (v.Length == 0 || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0))
                r.AddError("--screenshot needs a file path.");
        });
        dataDir.Validators.Add(r =>
        {
            // Trim serves the check alone: a path of spaces is refused, but an accepted path is
            // passed on with its spaces intact.
            if (TryValue<string?>(r, out var v) && v is not null && (v.Trim().Length == 0 || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0))
                r.AddError("--data-dir needs a folder path.");
        });
        play.Validators.Add(r =>
        {
            if (TryValue<string?>(r, out var v) && v is not null && (v.Length == 0 || v.IndexOfAny(Path.GetInvalidPathChars()) >= 0))
                r.AddError("--play needs the path of a script file.");
        });

        var root = new RootCommand("Tarnwick: a first-person military shooter.")
        {
            scene, level, mode, seed, dataDir, windowed, width, height, screenshot, frames, play, quality, autoplay,
        };
        root.Validators.Add(r =>
        {
            // GetResult is null for an option that was not typed, as long as it has no default.
            // Giving either option a default value would make it count as present here.
            if (r.GetResult(play) is not null && r.GetResult(screenshot) is not null)
                r.AddError("--play and --screenshot cannot be used together (a play script takes its own screenshots).");
        });

        // Filled by the action during Invoke; stays null when help, version or error output runs
        // in its place.
        LaunchOptions? result = null;
        root.SetAction(parsed =>
        {
            string? m = parsed.GetValue(mode);
            // AcceptOnlyFromAmong has already limited the mode to two words, so anything other
            // than "tdm" here is campaign. Quality becomes null when TryParse returns false,
            // leaving the saved one in force.
            result = new LaunchOptions
            {
                Scene = parsed.GetValue(scene),
                Level = parsed.GetValue(level),
                Mode = m is null ? null : (m == "tdm" ? LaunchMode.Tdm : LaunchMode.Campaign),
                Seed = parsed.GetValue(seed),
                DataDir = parsed.GetValue(dataDir),
                Windowed = parsed.GetValue(windowed),
                Width = parsed.GetValue(width),
                Height = parsed.GetValue(height),
                Screenshot = parsed.GetValue(screenshot),
                Frames = parsed.GetValue(frames),
                Play = parsed.GetValue(play),
                Quality = Rendering.RenderQualitySettings.TryParse(parsed.GetValue(quality), out var q) ? q : null,
                Autoplay = parsed.GetValue(autoplay),
            };
            return 0;
        });

        var parseResult = root.Parse(args);
        var errors = new List<string>();
        foreach (var e in parseResult.Errors) errors.Add(e.Message);
        var config = new InvocationConfiguration
        {
            Output = output ?? Console.Out,
            Error = error ?? Console.Error,
        };
        // Must run before result is read, since this call triggers the action. A normal launch
        // gives 0 from the action, and so does --help, but there result is still null.
        int code = parseResult.Invoke(config);
        return new LaunchParse(errors.Count == 0 ? result : null, code, errors);
    }
}
