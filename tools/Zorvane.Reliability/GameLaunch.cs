using System.Globalization;

namespace Zorvane.Reliability;

/// <summary>How one run of the game is started, in this process or as the built executable.</summary>
internal sealed record GameLaunch(string DataDir, int Seed, int? Mode = null, string? Scene = null, bool AutoPlay = false)
{
    /// <summary>The executable's command line for the same launch (the data folder given apart).</summary>
    public List<string> Arguments()
    {
        var args = new List<string> { "--headless", "--seed", Seed.ToString(CultureInfo.InvariantCulture) };
        if (Mode is int mode) args.AddRange(["--mode", mode.ToString(CultureInfo.InvariantCulture)]);
        if (Scene is { } scene) args.AddRange(["--scene", scene]);
        if (AutoPlay) args.Add("--autoplay");
        return args;
    }
}
