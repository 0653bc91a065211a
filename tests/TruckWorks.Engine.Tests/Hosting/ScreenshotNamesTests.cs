/*
 * Checks that ScreenshotNames gives a different file name for every press, using a temporary
 * folder and a fake clock set to a known second. A name can be taken in two ways, by an earlier
 * call on the same instance or by a file already in the folder, and each test covers one of them.
 */
using Microsoft.Extensions.Time.Testing;
using TruckWorks.Engine.Hosting;

namespace TruckWorks.Engine.Tests.Hosting;

public sealed class ScreenshotNamesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own folder, which
    /// Dispose deletes with its contents.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("truckworks-shots-").FullName;
    private readonly FakeTimeProvider _clock = new(new DateTimeOffset(2027, 1, 5, 18, 15, 0, TimeSpan.Zero));

    public void Dispose() => Directory.Delete(_folder, true);

    [Fact]
    public void two_presses_in_one_second_give_two_files_even_before_the_first_is_written()
    {
        var names = new ScreenshotNames(_clock);

        // The picture is saved a frame after the press: the second press comes before the first file exists.
        var first = names.Next(_folder);
        _clock.Advance(TimeSpan.FromMilliseconds(16));
        // No file exists yet, so the number 2 can only come from the instance remembering the name
        // it gave out before.
        var second = names.Next(_folder);
        File.WriteAllText(first, "1");
        File.WriteAllText(second, "2");
        // 16 + 500 ms is still within the same second, so the numbering goes on to 3.
        _clock.Advance(TimeSpan.FromMilliseconds(500));
        var third = names.Next(_folder);
        File.WriteAllText(third, "3");

        Assert.Equal(["screenshot-20270105-181500.png", "screenshot-20270105-181500-2.png", "screenshot-20270105-181500-3.png"],
            new[] { first, second, third }.Select(Path.GetFileName));
        Assert.Equal(3, Directory.GetFiles(_folder).Length);

        // The next second starts again without a number.
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("screenshot-20270105-181501.png", Path.GetFileName(names.Next(_folder)));
    }

    [Fact]
    public void a_file_left_by_an_earlier_run_in_the_same_second_is_not_overwritten()
    {
        File.WriteAllText(Path.Combine(_folder, "screenshot-20270105-181500.png"), "old");
        File.WriteAllText(Path.Combine(_folder, "screenshot-20270105-181500-2.png"), "old");

        // A new instance remembers no names and must look in the folder, where the plain name and
        // number 2 are taken.
        var path = new ScreenshotNames(_clock).Next(_folder);

        Assert.Equal("screenshot-20270105-181500-3.png", Path.GetFileName(path));
    }
}
