using Lumikin.Desktop.Tests.Support;
using Lumikin.Desktop.Window;

namespace Lumikin.Desktop.Tests;

/// <summary>Finding the window library's functions in raylib's own symbol table, and nothing from a file that is not one.</summary>
public sealed class ElfSymbolsTests : IDisposable
{
    readonly TempDir dir = new();
    public void Dispose() => dir.Dispose();

    static string Raylib => Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_bundled_raylib_names_the_window_functions_the_hook_needs()
    {
        var found = ElfSymbols.Functions(Raylib, "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "noSuchFunction");
        Assert.NotNull(found);
        Assert.Equal(new[] { "InitWindow", "glfwGetCurrentContext", "glfwSetMouseButtonCallback" }.Order(), found.Keys.Order());
        // Three different functions at three different places.
        Assert.Equal(3, found.Values.Distinct().Count());
    }

    public static TheoryData<string> NotElf => new() { "empty", "text", "cut in the header", "cut before its section table", "32-bit" };

    [Theory]
    [MemberData(nameof(NotElf))]
    public void A_file_that_is_not_a_whole_64_bit_elf_file_gives_no_symbols_and_no_fault(string kind)
    {
        var real = File.ReadAllBytes(Raylib);
        byte[] bytes = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "text" => "just some text, not a library at all, but longer than a header would be........"u8.ToArray(),
            "cut in the header" => real[..40],
            "cut before its section table" => real[..(real.Length / 2)],
            "32-bit" => Patched(real, at: 4, value: 1), // the class byte of the header
            _ => throw new ArgumentException(kind),
        };
        var path = dir.File("lib.so");
        File.WriteAllBytes(path, bytes);
        Assert.Null(ElfSymbols.Functions(path, "InitWindow"));
    }

    static byte[] Patched(byte[] bytes, int at, byte value)
    {
        var copy = bytes.ToArray();
        copy[at] = value;
        return copy;
    }
}
