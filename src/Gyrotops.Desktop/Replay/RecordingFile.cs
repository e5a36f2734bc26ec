using System.Numerics;
using System.Text;
using System.Text.Json;
using Gyrotops.Engine;
using Gyrotops.Engine.Storage;

namespace Gyrotops.Desktop.Replay;

/// <summary>What a recording says about the run it was made from, besides its frames.</summary>
internal sealed record RecordingHeader
{
    public int Seed { get; init; }

    /// <summary>The fingerprint of the content the run was played with.</summary>
    public string ContentHash { get; init; } = "none";

    public string Mode { get; init; } = "headless";

    public bool Autoplay { get; init; }

    public int? Levels { get; init; }

    public AdsMode Ads { get; init; } = AdsMode.Ready;

    /// <summary>Whether the bot took the rewarded offers.</summary>
    public bool BotTakesRewarded { get; init; }

    /// <summary>Whether the stand-in ad panels closed themselves.</summary>
    public bool AdsCloseThemselves { get; init; }

    public int Width { get; init; }

    public int Height { get; init; }

    /// <summary>The remote configuration document the run read, or null when it had none.</summary>
    public string? RemoteConfig { get; init; }

    /// <summary>The settings the run started from, in the settings file's own form.</summary>
    public string Settings { get; init; } = "{\"format\": 1, \"values\": {}}";

    /// <summary>A state hash is recorded after every this many frames.</summary>
    public int HashEvery { get; init; } = 30;
}

/// <summary>A recording read back: the header, every frame's input, the state hashes and how the run ended.</summary>
internal sealed class Recording
{
    public required RecordingHeader Header { get; init; }

    public required List<InputFrame> Frames { get; init; }

    /// <summary>The state hash after frame i (1-based frame count i), for the frames that have one.</summary>
    public required Dictionary<int, ulong> Hashes { get; init; }

    /// <summary>The hash at the end of the run; null when the recording was cut short.</summary>
    public ulong? FinalHash { get; init; }
}

/// <summary>
/// The recording file: a line "GYROTOPS-RECORDING 1", a length-prefixed JSON header, then one
/// record per frame. A frame record is a flags byte and only what changed since the frame
/// before (frame time, pointer, screen size, keys), so a frame where nothing changed takes one
/// byte; every <see cref="RecordingHeader.HashEvery"/> frames the state hash follows. A closing
/// record holds the frame count and the final hash.
/// </summary>
internal static class RecordingFile
{
    public const string Magic = "GYROTOPS-RECORDING 1\n";

    /// <summary>Recordings larger than this are not read.</summary>
    public const int MaxBytes = 256 << 20;

    private const byte DeltaChanged = 1;
    private const byte PointerChanged = 2;
    private const byte Down = 4;
    private const byte KeysChanged = 8;
    private const byte ScreenChanged = 16;
    private const byte HashFollows = 32;
    private const byte End = 0xFF;

    public static byte[] HeaderJson(RecordingHeader h)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("seed", h.Seed);
            w.WriteString("contentHash", h.ContentHash);
            w.WriteString("mode", h.Mode);
            w.WriteBoolean("autoplay", h.Autoplay);
            if (h.Levels is { } levels)
            {
                w.WriteNumber("levels", levels);
            }

            w.WriteString("ads", h.Ads.ToString().ToLowerInvariant());
            w.WriteBoolean("adsCloseThemselves", h.AdsCloseThemselves);
            w.WriteBoolean("botTakesRewarded", h.BotTakesRewarded);
            w.WriteNumber("width", h.Width);
            w.WriteNumber("height", h.Height);
            if (h.RemoteConfig is not null)
            {
                w.WriteString("remoteConfig", h.RemoteConfig);
            }

            w.WriteString("settings", h.Settings);
            w.WriteNumber("hashEvery", h.HashEvery);
            w.WriteEndObject();
        }

        return ms.ToArray();
    }

    /// <summary>Reads a recording; null with a message when it cannot be used.</summary>
    public static Recording? TryRead(string path, out string error)
    {
        error = string.Empty;
        var problem = BoundedFile.TryRead(path, MaxBytes, out var bytes, out var message);
        if (problem != FileReadProblem.None)
        {
            error = $"the recording '{path}' cannot be read: {message}";
            return null;
        }

        try
        {
            return Parse(bytes!, out error);
        }
        catch (Exception e) when (e is EndOfStreamException or JsonException or InvalidOperationException or FormatException or ArgumentException)
        {
            error = $"the recording '{path}' is damaged: {e.Message}";
            return null;
        }
    }

    private static Recording? Parse(byte[] bytes, out string error)
    {
        error = string.Empty;
        var magic = Encoding.ASCII.GetBytes(Magic);
        if (!bytes.AsSpan().StartsWith(magic))
        {
            error = "it is not a Gyrotops recording (or one of another version)";
            return null;
        }

        using var r = new BinaryReader(new MemoryStream(bytes, magic.Length, bytes.Length - magic.Length));
        var headerLength = r.ReadInt32();
        if (headerLength < 2 || headerLength > bytes.Length)
        {
            error = "its header is damaged";
            return null;
        }

        var header = ParseHeader(r.ReadBytes(headerLength));
        var frames = new List<InputFrame>();
        var hashes = new Dictionary<int, ulong>();
        ulong? final = null;
        var last = new InputFrame(1f / 60f, Vector2.Zero, false, Options.DefaultWidth, Options.DefaultHeight, 0);
        while (r.BaseStream.Position < r.BaseStream.Length)
        {
            var flags = r.ReadByte();
            if (flags == End)
            {
                var count = r.ReadInt64();
                final = r.ReadUInt64();
                if (count != frames.Count)
                {
                    throw new FormatException($"it closes with {count} frames but holds {frames.Count}");
                }

                break;
            }

            var delta = (flags & DeltaChanged) != 0 ? r.ReadSingle() : last.Delta;
            var pointer = (flags & PointerChanged) != 0 ? new Vector2(r.ReadSingle(), r.ReadSingle()) : last.Pointer;
            var keys = (flags & KeysChanged) != 0 ? r.ReadUInt64() : last.Keys;
            var (w, h) = (flags & ScreenChanged) != 0 ? (r.ReadInt32(), r.ReadInt32()) : (last.ScreenWidth, last.ScreenHeight);
            last = new InputFrame(delta, pointer, (flags & Down) != 0, w, h, keys);
            frames.Add(last);
            if ((flags & HashFollows) != 0)
            {
                hashes[frames.Count] = r.ReadUInt64();
            }
        }

        return new Recording { Header = header, Frames = frames, Hashes = hashes, FinalHash = final };
    }

    private static RecordingHeader ParseHeader(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        int? levels = root.TryGetProperty("levels", out var l) ? l.GetInt32() : null;
        var ads = root.GetProperty("ads").GetString() switch
        {
            "none" => AdsMode.None,
            "fail" => AdsMode.Fail,
            "skip" => AdsMode.Skip,
            _ => AdsMode.Ready,
        };
        return new RecordingHeader
        {
            Seed = root.GetProperty("seed").GetInt32(),
            ContentHash = root.GetProperty("contentHash").GetString() ?? "none",
            Mode = root.GetProperty("mode").GetString() ?? "headless",
            Autoplay = root.GetProperty("autoplay").GetBoolean(),
            Levels = levels,
            Ads = ads,
            AdsCloseThemselves = root.GetProperty("adsCloseThemselves").GetBoolean(),
            BotTakesRewarded = root.GetProperty("botTakesRewarded").GetBoolean(),
            Width = root.GetProperty("width").GetInt32(),
            Height = root.GetProperty("height").GetInt32(),
            RemoteConfig = root.TryGetProperty("remoteConfig", out var rc) ? rc.GetString() : null,
            Settings = root.GetProperty("settings").GetString() ?? string.Empty,
            HashEvery = Math.Max(1, root.GetProperty("hashEvery").GetInt32()),
        };
    }

    /// <summary>Writes a recording as the run goes, to FILE.part, renamed to FILE when it is closed.</summary>
    internal sealed class Writer : IDisposable
    {
        private readonly string path;
        private readonly string partPath;
        private readonly FileStream stream;
        private readonly BinaryWriter w;
        private InputFrame last = new(1f / 60f, Vector2.Zero, false, Options.DefaultWidth, Options.DefaultHeight, 0);
        private bool closed;

        public Writer(string path, RecordingHeader header)
        {
            this.path = Path.GetFullPath(path);
            partPath = this.path + ".part";
            var dir = Path.GetDirectoryName(this.path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            stream = new FileStream(partPath, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            w = new BinaryWriter(stream, Encoding.UTF8, leaveOpen: true);
            w.Write(Encoding.ASCII.GetBytes(Magic));
            var json = HeaderJson(header);
            w.Write(json.Length);
            w.Write(json);
        }

        public int Frames { get; private set; }

        public void Frame(in InputFrame f, ulong? hash)
        {
            byte flags = 0;
            if (BitConverter.SingleToInt32Bits(f.Delta) != BitConverter.SingleToInt32Bits(last.Delta))
            {
                flags |= DeltaChanged;
            }

            if (f.Pointer != last.Pointer)
            {
                flags |= PointerChanged;
            }

            if (f.Down)
            {
                flags |= Down;
            }

            if (f.Keys != last.Keys)
            {
                flags |= KeysChanged;
            }

            if (f.ScreenWidth != last.ScreenWidth || f.ScreenHeight != last.ScreenHeight)
            {
                flags |= ScreenChanged;
            }

            if (hash is not null)
            {
                flags |= HashFollows;
            }

            w.Write(flags);
            if ((flags & DeltaChanged) != 0)
            {
                w.Write(f.Delta);
            }

            if ((flags & PointerChanged) != 0)
            {
                w.Write(f.Pointer.X);
                w.Write(f.Pointer.Y);
            }

            if ((flags & KeysChanged) != 0)
            {
                w.Write(f.Keys);
            }

            if ((flags & ScreenChanged) != 0)
            {
                w.Write(f.ScreenWidth);
                w.Write(f.ScreenHeight);
            }

            if (hash is { } value)
            {
                w.Write(value);
            }

            last = f;
            Frames++;
        }

        /// <summary>Writes the closing record and puts the file in place.</summary>
        public void Close(ulong finalHash)
        {
            if (closed)
            {
                return;
            }

            closed = true;
            w.Write(End);
            w.Write((long)Frames);
            w.Write(finalHash);
            w.Flush();
            stream.Flush(flushToDisk: true);
            w.Dispose();
            stream.Dispose();
            File.Move(partPath, path, overwrite: true);
        }

        public void Dispose()
        {
            if (!closed)
            {
                // Cut short (an error on the way out): keep what there is under .part, readable up to here.
                w.Flush();
                w.Dispose();
                stream.Dispose();
            }
        }
    }
}
