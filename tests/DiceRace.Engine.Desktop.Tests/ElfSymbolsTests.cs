/*
 * Checks ElfSymbols.Find on two inputs: the raylib binary shipped beside the tests, where both
 * names must resolve to different values, and files where the lookup has to return null.
 */
namespace DiceRace.Engine.Desktop.Tests;

/// The short-tap hook finds the window library's internal entry points in the bundled raylib.
public class ElfSymbolsTests
{
    private static string BundledRaylib() =>
        Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_bundled_library_names_the_mouse_button_callback_setter_and_an_exported_function()
    {
        // Elsewhere the test returns early and passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var found = ElfSymbols.Find(BundledRaylib(), "glfwSetMouseButtonCallback", "InitWindow");
        Assert.NotNull(found);
        Assert.NotEqual(found.Value.First, found.Value.Second);
    }

    [Fact]
    public void A_file_that_is_not_elf_or_lacks_a_name_gives_nothing()
    {
        var junk = Path.GetTempFileName();
        try
        {
            // 200 zero bytes lack the ELF magic number at the start.
            File.WriteAllBytes(junk, new byte[200]);
            Assert.Null(ElfSymbols.Find(junk, "glfwSetMouseButtonCallback", "InitWindow"));
            // The first name does exist in this library, so null here shows that one missing name
            // voids the whole pair.
            if (OperatingSystem.IsLinux()) Assert.Null(ElfSymbols.Find(BundledRaylib(), "glfwSetMouseButtonCallback", "NoSuchFunction"));
        }
        finally { File.Delete(junk); }
    }
}
