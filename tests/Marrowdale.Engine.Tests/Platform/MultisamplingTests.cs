/*
 * Checks the choice of whether multisampling is on, in three layers: recognising a software
 * renderer by its name, guessing one from the environment and the device folder, and the decision
 * that ranks those against the player's wishes. The inputs are passed in as plain values or
 * functions, so the outcome does not depend on the graphics hardware of the machine running the
 * tests. A temporary folder made for each test serves as the device folder.
 */
using Marrowdale.Engine.Platform;

namespace Marrowdale.Engine.Tests.Platform;

public sealed class MultisamplingTests : IDisposable
{
    private readonly string _dev = Directory.CreateTempSubdirectory("marrowdale-dev-").FullName;

    public void Dispose() => Directory.Delete(_dev, recursive: true);

    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Software Rasterizer", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.7, DRM 3.49)", false)] // LLVM here is the GPU's shader compiler
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void IsSoftwareRenderer_NamesTheCpuRasterisersOnly(string renderer, bool software) =>
        Assert.Equal(software, Multisampling.IsSoftwareRenderer(renderer));

    /// <summary>
    /// The rows go down the ranking, and in several the lower sources disagree with the one that
    /// must win. The last row has a seen renderer of two spaces, which counts as none, so the cheap
    /// check decides.
    /// </summary>
    [Theory]
    // command line, setting, renderer seen before, cheap check says software → on, and the reason's start
    [InlineData(true, false, "llvmpipe", true, true, "asked for on the command line")]
    [InlineData(false, true, "NVIDIA GeForce", false, false, "asked for on the command line")]
    [InlineData(null, true, "llvmpipe (LLVM 15.0.6)", true, true, "chosen in the settings")]
    [InlineData(null, false, "NVIDIA GeForce", false, false, "chosen in the settings")]
    [InlineData(null, null, "llvmpipe (LLVM 15.0.6)", false, false, "the renderer seen last time (llvmpipe")]
    [InlineData(null, null, "NVIDIA GeForce", true, true, "the renderer seen last time (NVIDIA")] // the earlier run outweighs the guess
    [InlineData(null, null, null, true, false, "no GPU")]
    [InlineData(null, null, "  ", false, true, "no sign of software rendering")]
    public void Decide_TakesTheCommandLine_ThenTheSetting_ThenTheRendererSeen_ThenTheCheapCheck(
        bool? commandLine, bool? setting, string? seen, bool cheapSaysSoftware, bool on, string why)
    {
        // The cheap check returns a reason when it expects software rendering and null when it
        // sees no sign of it.
        var (decided, reason) = Multisampling.Decide(commandLine, setting, seen, () => cheapSaysSoftware ? "no GPU device" : null);
        Assert.Equal(on, decided);
        // Only the start is compared, because a reason may go on with details such as the
        // renderer's full name.
        Assert.StartsWith(why, reason);
    }

    /// <summary>
    /// Rows without variables show what the devices alone say; the later ones keep a device
    /// present, so a result of true there comes from a variable that outweighs it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null, true)]
    [InlineData(new[] { "dri/" }, null, null, true)]               // the folder without a device
    [InlineData(new[] { "dri/renderD128" }, null, null, false)]
    [InlineData(new[] { "dri/card0" }, null, null, false)]
    [InlineData(new[] { "nvidia0" }, null, null, false)]
    [InlineData(new[] { "dri/renderD128" }, "1", null, true)]
    [InlineData(new[] { "dri/renderD128" }, "true", null, true)]
    [InlineData(new[] { "dri/renderD128" }, "0", null, false)]
    [InlineData(new[] { "dri/renderD128" }, null, "llvmpipe", true)]
    [InlineData(new[] { "dri/renderD128" }, null, "radeonsi", false)]
    public void SoftwareExpected_FromTheEnvironmentAndTheGpuDevices(string[] devices, string? alwaysSoftware, string? galliumDriver, bool software)
    {
        // On other systems the test returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return; // the device check is Linux's
        foreach (var device in devices)
        {
            string path = Path.Combine(_dev, device);
            // For "dri/" the directory part is the dri folder itself, so that row gets an empty
            // folder; the ending slash then keeps the next line from writing a file.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!device.EndsWith('/')) File.WriteAllText(path, "");
        }
        var environment = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = alwaysSoftware, ["GALLIUM_DRIVER"] = galliumDriver };
        // Variables are looked up through the function, so those of the test process are neither
        // read nor changed; a null entry reads like a variable that is not set.
        string? why = Multisampling.SoftwareExpected(name => environment.GetValueOrDefault(name), _dev);
        Assert.Equal(software, why is not null);
    }
}
