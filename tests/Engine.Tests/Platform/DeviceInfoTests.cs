using Engine.Platform;

namespace Engine.Tests.Platform;

public class DeviceInfoTests
{
    // The model names the window's renderer (the scripts choose the default graphics by it) and stays one field of
    // the "model|maker|device ID" phone description.
    [Theory]
    [InlineData(null, "Desktop-Linux-x64")]
    [InlineData("  ", "Desktop-Linux-x64")]
    [InlineData("llvmpipe (LLVM 15.0.7, 256 bits)", "Desktop-Linux-x64 llvmpipe (LLVM 15.0.7, 256 bits)")]
    [InlineData("Vendor|Card ", "Desktop-Linux-x64 Vendor/Card")]
    public void The_desktop_model_carries_the_renderer(string? renderer, string model) =>
        Assert.Equal(model, DesktopDeviceInfo.ModelFor("Linux", "x64", renderer));
}
