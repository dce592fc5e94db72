using System.Globalization;
using System.Runtime.CompilerServices;
using Tarnwick.Platform;

namespace Tarnwick.Game.Menus.Settings;

/// <summary>How the window is shown.</summary>
public enum WindowMode { Windowed = 0, FullScreen = 1, Borderless = 2 }

/// <summary>
/// The desktop settings beside the sound: field of view, mouse and gamepad look, the window and the drawing
/// quality, and the key bindings. Read once per world from the store (every number checked finite and in
/// range, a bad one replaced by its default with a log line), changed only through the setters, which save
/// and take effect at once: the look and the camera read the values every frame, the desktop watches
/// <see cref="DisplayVersion"/> for the window.
/// </summary>
public sealed class PlayerSettings
{
    public const float MinFov = 50f, MaxFov = 100f, DefaultFov = 62f;
    public const float MinSensitivity = 0.1f, MaxSensitivity = 3f;
    public const float MinDeadZone = 0.05f, MaxDeadZone = 0.5f, DefaultDeadZone = 0.18f;
    public const int QualityLow = 0, QualityMedium = 1, QualityHigh = 2;

    /// <summary>Window sizes offered for the windowed mode.</summary>
    public static readonly (int Width, int Height)[] Resolutions =
        [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    private static readonly ConditionalWeakTable<World, PlayerSettings> s_perWorld = new();

    /// <summary>The settings of the running world (read from its store on first use).</summary>
    public static PlayerSettings Current => s_perWorld.GetValue(World.Current, static _ => Read());

    /// <summary>Forgets the running world's copy, so the next use reads the store again (a reopened store).</summary>
    public static void Reload() => s_perWorld.Remove(World.Current);

    public float FieldOfView { get; private set; } = DefaultFov;
    public float MouseSensitivity { get; private set; } = 1f;
    public bool InvertMouse { get; private set; }
    public bool PadEnabled { get; private set; } = true;
    public float PadSensitivity { get; private set; } = 1f;
    public bool InvertPad { get; private set; }
    public float PadDeadZone { get; private set; } = DefaultDeadZone;
    public WindowMode WindowMode { get; private set; } = WindowMode.Windowed;
    public int WindowWidth { get; private set; } = 1280;
    public int WindowHeight { get; private set; } = 720;
    public int Quality { get; private set; } = QualityHigh;
    public KeyBindings Keys { get; } = new();

    /// <summary>Bumped on every change of the look, camera and input values.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped on every change of the window mode, size or quality.</summary>
    public int DisplayVersion { get; private set; }

    public static PlayerSettings Read()
    {
        var p = new PlayerSettings();
        p.FieldOfView = ReadFloat(SaveKeys.fov, MinFov, MaxFov, DefaultFov);
        p.MouseSensitivity = ReadFloat(SaveKeys.mouse_sensitivity, MinSensitivity, MaxSensitivity, 1f);
        p.InvertMouse = ReadInt(SaveKeys.invert_mouse, 0, 1, 0) == 1;
        p.PadEnabled = ReadInt(SaveKeys.pad_enabled, 0, 1, 1) == 1;
        p.PadSensitivity = ReadFloat(SaveKeys.pad_sensitivity, MinSensitivity, MaxSensitivity, 1f);
        p.InvertPad = ReadInt(SaveKeys.invert_pad, 0, 1, 0) == 1;
        p.PadDeadZone = ReadFloat(SaveKeys.pad_deadzone, MinDeadZone, MaxDeadZone, DefaultDeadZone);
        p.WindowMode = (WindowMode)ReadInt(SaveKeys.window_mode, 0, 2, 0);
        p.Quality = ReadInt(SaveKeys.quality, QualityLow, QualityHigh, QualityHigh);
        if (SaveStore.HasKey(SaveKeys.resolution))
        {
            string res = SaveStore.GetString(SaveKeys.resolution, "");
            if (TryParseResolution(res, out int w, out int h)) { p.WindowWidth = w; p.WindowHeight = h; }
            else Log.Warn("settings: the saved resolution \"" + res + "\" is not a window size; 1280x720 is used");
        }
        p.Keys.Load();
        return p;
    }

    /// <summary>"WIDTHxHEIGHT" with both between 320 and 16384.</summary>
    public static bool TryParseResolution(string text, out int width, out int height)
    {
        width = height = 0;
        int x = text.IndexOf('x');
        if (x <= 0) return false;
        if (!int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out width)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out height)) return false;
        return width is >= 320 and <= 16384 && height is >= 200 and <= 16384;
    }

    public static string FormatResolution(int w, int h) => w.ToString(CultureInfo.InvariantCulture) + "x" + h.ToString(CultureInfo.InvariantCulture);

    private static float ReadFloat(string key, float min, float max, float fallback)
    {
        if (!SaveStore.HasKey(key)) return fallback;
        float v = SaveStore.GetFloat(key, fallback);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Log.Warn("settings: the saved " + key + " (" + v.ToString(CultureInfo.InvariantCulture) + ") is outside " + min.ToString(CultureInfo.InvariantCulture) + "–" + max.ToString(CultureInfo.InvariantCulture) + "; " + fallback.ToString(CultureInfo.InvariantCulture) + " is used");
        return fallback;
    }

    private static int ReadInt(string key, int min, int max, int fallback)
    {
        if (!SaveStore.HasKey(key)) return fallback;
        int v = SaveStore.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        Log.Warn("settings: the saved " + key + " (" + v + ") is outside " + min + "–" + max + "; " + fallback + " is used");
        return fallback;
    }

    private static float Clamp(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    // ------------------------------------------------------------------ setters: save and apply at once

    public void SetFieldOfView(float v) { FieldOfView = Clamp(v, MinFov, MaxFov, FieldOfView); SaveStore.SetFloat(SaveKeys.fov, FieldOfView); Version++; }
    public void SetMouseSensitivity(float v) { MouseSensitivity = Clamp(v, MinSensitivity, MaxSensitivity, MouseSensitivity); SaveStore.SetFloat(SaveKeys.mouse_sensitivity, MouseSensitivity); Version++; }
    public void SetInvertMouse(bool on) { InvertMouse = on; SaveStore.SetInt(SaveKeys.invert_mouse, on ? 1 : 0); Version++; }
    public void SetPadEnabled(bool on) { PadEnabled = on; SaveStore.SetInt(SaveKeys.pad_enabled, on ? 1 : 0); Version++; }
    public void SetPadSensitivity(float v) { PadSensitivity = Clamp(v, MinSensitivity, MaxSensitivity, PadSensitivity); SaveStore.SetFloat(SaveKeys.pad_sensitivity, PadSensitivity); Version++; }
    public void SetInvertPad(bool on) { InvertPad = on; SaveStore.SetInt(SaveKeys.invert_pad, on ? 1 : 0); Version++; }
    public void SetPadDeadZone(float v) { PadDeadZone = Clamp(v, MinDeadZone, MaxDeadZone, PadDeadZone); SaveStore.SetFloat(SaveKeys.pad_deadzone, PadDeadZone); Version++; }

    public void SetWindowMode(WindowMode mode)
    {
        if (mode is < WindowMode.Windowed or > WindowMode.Borderless) return;
        WindowMode = mode;
        SaveStore.SetInt(SaveKeys.window_mode, (int)mode);
        DisplayVersion++;
    }

    public void SetResolution(int width, int height)
    {
        if (!TryParseResolution(FormatResolution(width, height), out _, out _)) return;
        WindowWidth = width;
        WindowHeight = height;
        SaveStore.SetString(SaveKeys.resolution, FormatResolution(width, height));
        DisplayVersion++;
    }

    public void SetQuality(int q)
    {
        Quality = Math.Clamp(q, QualityLow, QualityHigh);
        SaveStore.SetInt(SaveKeys.quality, Quality);
        DisplayVersion++;
    }

    /// <summary>Notes a change the window made by itself (F11) without asking for it to be applied again.</summary>
    public void NoteWindowMode(WindowMode mode)
    {
        WindowMode = mode;
        SaveStore.SetInt(SaveKeys.window_mode, (int)mode);
    }

    /// <summary>Puts the mouse and gamepad values back to their defaults.</summary>
    public void ResetInput()
    {
        SetMouseSensitivity(1f); SetInvertMouse(false); SetPadEnabled(true); SetPadSensitivity(1f); SetInvertPad(false); SetPadDeadZone(DefaultDeadZone);
    }

    /// <summary>Puts the field of view, window and quality back to their defaults.</summary>
    public void ResetDisplay()
    {
        SetFieldOfView(DefaultFov); SetWindowMode(WindowMode.Windowed); SetResolution(1280, 720); SetQuality(QualityHigh);
    }
}
