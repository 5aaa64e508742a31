using System.CommandLine;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Qel.Patching;
using Spectre.Console;

namespace Qel.Publish;

/// <summary>
/// Where a verb's words go. Text for people goes to stdout unless --quiet or --json; with --json stdout holds the
/// one JSON object and nothing else. Errors and warnings go to stderr whatever the options.
/// </summary>
internal sealed class VerbOutput(IAnsiConsole console, TextWriter error, bool quiet, bool json)
{
    public static Option<bool> QuietOption(bool json = true) => new("--quiet", "-q")
    {
        Description = $"Print nothing on stdout{(json ? " but --json output" : "")}; errors and warnings still go to stderr",
    };

    public static Option<bool> JsonOption(string what) => new("--json") { Description = $"Print {what} as one JSON object on stdout (docs/publish-json.md); sizes in bytes" };

    /// <summary>A progress bar only where a person watches stdout and nothing else is to be printed there.</summary>
    public bool ShowsProgress => !quiet && !json && console.Profile.Capabilities.Interactive;

    /// <summary>A line for people.</summary>
    public void Line(string text)
    {
        if (!quiet && !json)
        {
            console.Profile.Out.Writer.WriteLine(text);
        }
    }

    public void Warn(string text) => error.WriteLine("warning: " + text);

    /// <summary>The verb's JSON object, when --json was given.</summary>
    public void Write<T>(Func<T> value, JsonTypeInfo<T> info)
    {
        if (json)
        {
            console.Profile.Out.Writer.WriteLine(JsonSerializer.Serialize(value(), info));
        }
    }

    /// <summary>
    /// A bar for <paramref name="work"/> where a person watches stdout (<see cref="ShowsProgress"/>), full once the
    /// work is done; elsewhere the work's reports go nowhere.
    /// </summary>
    public async Task<T> WithProgressAsync<T>(string label, Func<ByteBar, Task<T>> work)
    {
        if (!ShowsProgress)
        {
            return await work(new ByteBar(null));
        }

        return await console.Progress()
            .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new TransferSpeedColumn(), new RemainingTimeColumn())
            .StartAsync(async ctx =>
            {
                var task = ctx.AddTask(label, maxValue: 1);
                var result = await work(new ByteBar(task));
                task.Value = task.MaxValue;
                return result;
            });
    }

    /// <summary><see cref="WithProgressAsync"/> for work that runs on the calling thread, as a synchronous verb's does.</summary>
    public T WithProgress<T>(string label, Func<ByteBar, T> work) =>
        PublishCli.Ended(WithProgressAsync(label, bar => Task.FromResult(work(bar))));

    /// <summary>A size as the game's byte line shows it ("52.5 MB", decimal units).</summary>
    public static string Size(long bytes) => ByteLine.Size(bytes);
}
