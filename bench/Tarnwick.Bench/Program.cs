/*
 * Picks a benchmark by the first argument, matched exactly and with regard to case, hands it the
 * whole argument array and returns its result as the process exit code. A new benchmark needs its
 * own line here and its name in the usage text, which is printed when no name matches.
 */
namespace Tarnwick.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "physics") return PhysicsBench.Run(args);
        if (args.Length > 0 && args[0] == "core") return CoreBench.Run(args);
        if (args.Length > 0 && args[0] == "render") return RenderBench.Run(args);
        if (args.Length > 0 && args[0] == "weapons") return WeaponsBench.Run(args);
        if (args.Length > 0 && args[0] == "nav") return NavBench.Run(args);
        if (args.Length > 0 && args[0] == "soldiers") return SoldiersBench.Run(args);
        if (args.Length > 0 && args[0] == "mission") return MissionBench.Run(args);
        if (args.Length > 0 && args[0] == "campaign") return CampaignBench.Run(args);
        if (args.Length > 0 && args[0] == "gunner") return GunnerBench.Run(args);
        Console.WriteLine("usage: Tarnwick.Bench core|physics|render|weapons|nav|soldiers|mission|campaign|gunner");
        return args.Length == 0 ? 1 : 0;
    }
}
