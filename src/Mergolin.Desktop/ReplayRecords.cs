using System.Globalization;
using System.Text;
using Mergolin.Engine.Storage;
using Mergolin.Rules;
using Mergolin.Services.Local;

namespace Mergolin.Desktop;

/// <summary>
/// The records the command line names: a game of the history (its number) or a record file for
/// <c>--replay</c>, and the file <c>--export-replay</c> writes. They are read and checked before any window
/// opens, without changing anything in the data folder; a record that cannot be read, is of another version,
/// is over 10 MB or does not replay by the rules is refused with one line and exit status 2.
/// </summary>
internal static class ReplayRecords
{
    public const int Refused = 2;
    public const int WriteFailed = 1;

    /// <summary>The record <c>--replay</c> asks for, read and checked; false with one line saying why.</summary>
    public static bool TryLoad(HostOptions options, out GameRecord record, out string problem)
    {
        bool read = options.ReplayFile is { } file
            ? TryReadFile(file, out record, out problem)
            : GameHistoryStore.TryReadRecord(HistoryPath(options), options.ReplayId ?? 0, out record, out problem);
        return read && Replays(record, out problem);
    }

    /// <summary><c>--export-replay ID FILE</c>: the game's record, checked, written whole to the file (through a
    /// temporary file, so a failure never leaves half a record); the exit status.</summary>
    public static int Export(HostOptions options, TextWriter output, TextWriter errors)
    {
        var (id, path) = options.ExportReplay ?? throw new ArgumentException("No export was asked for.", nameof(options));
        if (!GameHistoryStore.TryReadRecord(HistoryPath(options), id, out var record, out var problem) || !Replays(record, out problem))
        {
            errors.WriteLine($"Mergolin: cannot export: {problem}");
            return Refused;
        }
        // Only a new name or a plain file is written (replaced through a temporary file and a rename beside it):
        // a device node, a FIFO, a folder or a link there is refused as it is.
        var kind = RegularFile.KindOf(path);
        if (kind is not (RegularFile.Kind.Missing or RegularFile.Kind.Regular or RegularFile.Kind.Unknown))
        {
            errors.WriteLine($"Mergolin: cannot export: {path} is {Describe(kind)}, not a regular file");
            return Refused;
        }
        try
        {
            AtomicFile.Write(path, Encoding.UTF8.GetBytes(RecordJson.Write(record)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            errors.WriteLine($"Mergolin: cannot write {path}: {e.Message}");
            return WriteFailed;
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Mergolin: wrote game {id} ({Modes.NameOf(record.Mode)}, {record.EventCount} events) to {path}"));
        return 0;
    }

    /// <summary>A record file: a regular file only (a FIFO or a device is refused at once, unopened for reading),
    /// of at most 10 MB (a larger one is refused unread).</summary>
    public static bool TryReadFile(string path, out GameRecord record, out string problem)
    {
        record = null!;
        byte[] bytes;
        try
        {
            using var file = RegularFile.OpenRead(path, out var kind);
            if (file == null)
            {
                problem = $"{path} is {Describe(kind)}, not a record file";
                return false;
            }
            bytes = AtomicFile.ReadLimited(file, RecordJson.MaxBytes, out bool tooLarge);
            if (tooLarge)
            {
                problem = $"{path} is more than the {RecordJson.MaxBytes / (1024 * 1024)} MB a record may be";
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = $"{path} cannot be read ({e.Message})";
            return false;
        }
        if (!RecordJson.TryRead(bytes, out record, out problem))
        {
            problem = $"{path}: {problem}";
            return false;
        }
        return true;
    }

    private static string Describe(RegularFile.Kind kind) => kind switch
    {
        RegularFile.Kind.Directory => "a folder",
        RegularFile.Kind.Link => "a link",
        RegularFile.Kind.Fifo => "a FIFO",
        RegularFile.Kind.Device => "a device",
        RegularFile.Kind.Socket => "a socket",
        _ => "not a plain file",
    };

    private static bool Replays(GameRecord record, out string problem)
    {
        var result = Replay.Run(record);
        problem = result.Ok ? "" : result.ToString();
        return result.Ok;
    }

    private static string HistoryPath(HostOptions options) => Path.Combine(options.DataDir, GameHistoryStore.FileName);
}
