using CubeAscent.Engine;

namespace CubeAscent.Desktop.Tests.Host;

/// <summary>Bad input on the command line is one line on standard error, never a stack trace.</summary>
public class BadInputTests : IDisposable
{
    readonly TempDir _temp = new("cubeascent-bad-input-");

    public void Dispose() => _temp.Dispose();

    (int Code, string Errors) Run(params string[] args)
    {
        var errors = new StringWriter();
        var code = Program.Run(args, new StringWriter(), errors);
        return (code, errors.ToString());
    }

    [Fact]
    public void An_endless_input_file_and_a_lock_file_that_is_a_folder_are_each_one_line_and_exit_code_2()
    {
        var (code, errors) = Run("--headless", "--frames", "2", "--input", "/dev/zero", "--data-dir", Path.Combine(_temp.Path, "a"));
        Assert.Equal((2, "cubeascent: input script /dev/zero: larger than 16 MiB, too large to be an input script\n"), (code, errors));

        var dir = Path.Combine(_temp.Path, "b");
        Directory.CreateDirectory(Path.Combine(dir, "cubeascent.lock"));
        (code, errors) = Run("--headless", "--frames", "2", "--data-dir", dir);
        Assert.Equal((2, $"cubeascent: the data folder \"{dir}\" cannot be locked: cubeascent.lock there is a folder, not a file; remove it or pass another --data-dir\n"), (code, errors));
    }

    [Fact]
    public void A_level_the_tools_cannot_read_is_one_line_and_exit_code_1_also_from_their_parallel_workers()
    {
        var errors = new StringWriter();
        var code = Program.OneLineOnBadInput(() =>
        {
            Parallel.For(0, 4, i =>
            {
                if (i == 2) throw new SceneLoadException("Level file \"level-3.json\": traps: 501 elements; at most 500 are allowed");
            });
            return 0;
        }, errors);
        Assert.Equal((1, "cubeascent: Level file \"level-3.json\": traps: 501 elements; at most 500 are allowed\n"), (code, errors.ToString()));
        Assert.Throws<InvalidOperationException>(() => Program.OneLineOnBadInput(() => throw new InvalidOperationException("a fault of ours"), errors));
    }
}
