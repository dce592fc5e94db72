using System.Diagnostics;
using Tarnwick.Platform.Tests.Store;

namespace Tarnwick.Platform.Tests;

/// <summary>
/// Entry point when the test assembly is started as a child process by a test (the test runner never calls
/// it). <c>TARNWICK_TEST_CHILD</c> names the role.
/// </summary>
public static class ChildProcess
{
    public const string RoleVariable = "TARNWICK_TEST_CHILD";

    public static int Main(string[] args)
    {
        switch (Environment.GetEnvironmentVariable(RoleVariable))
        {
            case "store-writer": return StoreKillTests.RunWriter(args[0]);
            default:
                Console.Error.WriteLine("this assembly holds tests; run it with dotnet test");
                return 2;
        }
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return "dotnet";
    }

    /// <summary>Starts this assembly as a child process with a role.</summary>
    public static Process Start(string role, params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[RoleVariable] = role;
        return Process.Start(psi) ?? throw new InvalidOperationException("could not start the child process");
    }
}
