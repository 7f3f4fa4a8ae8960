/*
 * Pins down how a software rasterizer is recognised, from the driver's renderer string or, before
 * a window exists, from environment variables, and how many threads it is then asked to use. The
 * environment is passed in as a lookup function, so the variables of the machine running the tests
 * play no part.
 */
namespace Mergolin.Desktop.Tests;

public class SoftwareRendererTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Microsoft Basic Render Driver", true)]
    [InlineData("GDI Generic", true)]
    [InlineData("Apple Software Renderer", true)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]   // LLVM, but a GPU
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("Apple M1", false)]
    public void The_renderer_string_tells_a_software_rasterizer_from_a_graphics_card(string renderer, bool software) =>
        Assert.Equal(software, SoftwareRenderer.IsSoftware(renderer));

    /// <summary>
    /// The lookup answers for one variable and gives null for the others, so each row shows the
    /// effect of that variable alone.
    /// </summary>
    [Theory]
    [InlineData("LIBGL_ALWAYS_SOFTWARE", "1", true)]
    [InlineData("GALLIUM_DRIVER", "llvmpipe", true)]
    [InlineData("GALLIUM_DRIVER", "radeonsi", false)]
    [InlineData("DISPLAY", "", false)]   // no X display to ask: hardware until the driver says otherwise
    public void Before_the_window_a_forced_software_driver_is_guessed_from_the_environment(string variable, string value, bool software) =>
        Assert.Equal(software, SoftwareRenderer.Guess(name => name == variable ? value : null));

    /// <summary>
    /// Null means that nothing is asked for. Against 1280 x 1024, which gets one thread, 1920 x
    /// 1080 has about 1.6 times the pixels and gets two, 2560 x 1440 about 2.8 times and gets
    /// three.
    /// </summary>
    [Theory]
    [InlineData(true, null, 1280 * 1024, "1")]
    [InlineData(true, "", 1920 * 1080, "2")]
    [InlineData(true, null, 2560 * 1440, "3")]
    [InlineData(true, null, 7680 * 4320, "4")]    // at most four
    [InlineData(true, null, 0, "2")]              // the screen unknown
    [InlineData(true, "6", 1920 * 1080, null)]    // the player's own choice stands
    [InlineData(false, null, 1920 * 1080, null)]  // a graphics card: nothing to ask
    public void A_software_renderer_is_asked_for_a_rasteriser_thread_per_screenful_of_pixels_unless_the_player_chose(bool software, string? set, long pixels, string? asked) =>
        Assert.Equal(asked, SoftwareRenderer.ThreadsToAsk(software, name => name == "LP_NUM_THREADS" ? set : null, pixels));
}
