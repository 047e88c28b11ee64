/*
 * Checks how GpuLimits recognises a software renderer by name and how it shrinks sizes to fit the
 * GPU.
 */
namespace TapTrials.Engine.Tests;

public class GpuLimitsTests
{
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("", false)]
    public void A_renderer_that_draws_on_the_cpu_is_known_by_its_name(string renderer, bool software) =>
        Assert.Equal(software, GpuLimits.IsSoftware(renderer));

    /// <summary>
    /// The smaller limit rules and both sides share one scale, rounded down: with a limit of 512,
    /// 540 × 960 scales by 512 / 960 to 288 × 512, and 40000 × 10 becomes 16384 × 4. A side never
    /// drops below 1, even from zero or negative input.
    /// </summary>
    [Theory]
    // A window resized to 32767 × 32767 shows an 18431 × 32767 screen; the GPU allows 16384.
    [InlineData(18431, 32767, 16384, 16384, 9215, 16384)]
    [InlineData(540, 960, 16384, 16384, 540, 960)]
    [InlineData(540, 960, 8192, 512, 288, 512)]
    [InlineData(40000, 10, 16384, 16384, 16384, 4)]
    [InlineData(0, -5, 16384, 16384, 1, 1)]
    public void A_render_target_is_fitted_inside_the_gpu_keeping_its_shape(int w, int h, int maxTexture, int maxRenderbuffer, int fw, int fh)
    {
        var l = new GpuLimits { maxTextureSize = maxTexture, maxRenderbufferSize = maxRenderbuffer };
        Assert.Equal((fw, fh), l.FitTarget(w, h));
    }

    /// <summary>
    /// 32767 × 1000 is halved to 16384 × 500; a window that already fits stays as it is.
    /// </summary>
    [Theory]
    [InlineData(32767, 32767, 16384, 16384)]
    [InlineData(32767, 1000, 16384, 500)]
    [InlineData(600, 1000, 600, 1000)]
    public void A_window_is_fitted_inside_the_viewport_the_gpu_allows(int w, int h, int fw, int fh)
    {
        var l = new GpuLimits { maxViewportWidth = 16384, maxViewportHeight = 16384, maxRenderbufferSize = 16384 };
        Assert.Equal((fw, fh), l.FitWindow(w, h));
    }
}
