using Xunit;

namespace Tarnwick.Desktop.Tests;

/// <summary>A test that needs a window: skipped with the reason where no X screen can be had
/// (never under CI=true, where it runs and fails instead).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static int s_told;

    public WindowFactAttribute()
    {
        var reason = VirtualScreen.UnavailableReason;
        if (reason is null || VirtualScreen.IsCi) return;
        Skip = "window test skipped: " + reason;
        if (Interlocked.Exchange(ref s_told, 1) == 0) Console.Error.WriteLine("Tarnwick window tests skipped: " + reason);
    }
}

/// <summary>A table of window cases, skipped or failed like <see cref="WindowFactAttribute"/>.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var reason = VirtualScreen.UnavailableReason;
        if (reason is not null && !VirtualScreen.IsCi) Skip = "window test skipped: " + reason;
    }
}
