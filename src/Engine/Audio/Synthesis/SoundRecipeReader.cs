/*
 * Turns a parsed sound file into the flat list of timed notes that the synthesizer renders. Read
 * takes the settings shared by both forms, then sends control to ReadTones for an effect or
 * ReadMusic for music; each appends to the same note list and returns the length in seconds. Music
 * is laid out in beats, with AddSection placing each section at the running beat and converting to
 * seconds as it adds notes. Both paths build their voices through ReadInstrument, so tones and
 * tracks share defaults and ranges. Errors are raised through the reader with the node at fault,
 * and no recipe is built until the length has been checked.
 */
using Bascule.Engine.Content;

namespace Bascule.Engine.Audio.Synthesis;

/// <summary>Reads a ".sound.json" file into a <see cref="SoundRecipe"/>; the format is in content/FORMAT.md.</summary>
internal sealed class SoundRecipeReader
{
    /// <summary>
    /// Bounds the whole sound, and also a tone's start and its duration taken separately.
    /// </summary>
    private const float MaxSeconds = 600f;
    /// <summary>
    /// "gate" is a key for tracks only; a tone gives its held time directly as "duration".
    /// </summary>
    private static readonly string[] ToneKeys = { "wave", "envelope", "volume", "slide", "noise", "duty", "note", "frequency", "start", "duration" };
    private static readonly string[] TrackKeys = { "wave", "envelope", "volume", "slide", "noise", "duty", "gate" };

    private readonly AssetReader _reader;

    public SoundRecipeReader(AssetReader reader) => _reader = reader;

    public SoundRecipe Read()
    {
        var root = _reader.Root;
        _reader.CheckKeys(root, "a sound recipe", "sampleRate", "volume", "seed", "tones", "tempo", "tracks", "sections", "form");
        var name = _reader.AssetName(SoundRecipe.Extension);
        var sampleRate = _reader.Integer(root, "sampleRate", 22050, 8000, 48000);
        var volume = _reader.Number(root, "volume", 0.8f, 0f, 1f);
        // The range stops at int.MaxValue, so the cast to uint keeps the value as written.
        var seed = (uint)_reader.Integer(root, "seed", 1, 0, int.MaxValue);
        var notes = new List<SynthNote>();
        var tones = AssetReader.Find(root, "tones");
        var tracks = AssetReader.Find(root, "tracks");
        // The two null tests are equal when both keys are present or both are missing, so one
        // comparison refuses both cases.
        if ((tones is null) == (tracks is null))
            throw _reader.Error(root, "a sound recipe has either \"tones\" (an effect) or \"tracks\" (music)");
        var length = tones is not null ? ReadTones(tones, notes) : ReadMusic(root, tracks!, notes);
        // A tone's start and duration may each be within the limit while their sum is not, for
        // example 400 s + 300 s, so the total is tested here. ReadMusic has already tested its
        // own.
        if (length > MaxSeconds)
            throw _reader.Error(root, $"the sound lasts {length:0.#} s, more than {MaxSeconds} s");
        return new SoundRecipe(name, sampleRate, volume, seed, notes, length, loops: tracks is not null);
    }

    /// <summary>
    /// The length is the latest end of any tone, release included, whatever order the tones are
    /// listed in. A tone at 0.2 s held for 0.3 s with the default 0.1 s release ends at 0.6 s.
    /// </summary>
    private double ReadTones(ContentNode tones, List<SynthNote> notes)
    {
        var length = 0.0;
        foreach (var item in _reader.NonEmptyItems(tones, "\"tones\"", "tone"))
        {
            var tone = _reader.Object(item, "a tone");
            _reader.CheckKeys(tone, "a tone", ToneKeys);
            var (instrument, _) = ReadInstrument(tone);
            var start = _reader.Number(tone, "start", 0f, 0f, MaxSeconds);
            var duration = _reader.Number(_reader.Require(tone, "duration", "a tone"), "\"duration\"", 0.001f, MaxSeconds);
            notes.Add(new SynthNote(instrument, start, duration, ReadPitch(tone)));
            length = Math.Max(length, start + duration + instrument.Envelope.Release);
        }
        return length;
    }

    private float ReadPitch(ContentNode tone)
    {
        var note = AssetReader.Find(tone, "note");
        var frequency = AssetReader.Find(tone, "frequency");
        if ((note is null) == (frequency is null))
            throw _reader.Error(tone, "a tone has either a \"note\" or a \"frequency\"");
        if (frequency is not null)
            return _reader.Number(frequency, "\"frequency\"", 1f, 20000f);
        var name = _reader.Text(note!, "\"note\"");
        return NotePattern.Frequency(name) ?? throw _reader.Error(note!, $"'{name}' is not a note (C4, F#3, Bb2)");
    }

    private double ReadMusic(ContentNode root, ContentNode tracksNode, List<SynthNote> notes)
    {
        var tempo = _reader.Number(_reader.Require(root, "tempo", "music"), "\"tempo\"", 20f, 300f);
        // At a tempo of 120 a beat lasts 0.5 s. The lower bound on tempo keeps the divisor above
        // zero.
        var secondsPerBeat = 60.0 / tempo;
        var tracks = new Dictionary<string, (Instrument Instrument, float Gate)>();
        foreach (var member in _reader.Object(tracksNode, "\"tracks\"").Members)
        {
            var track = _reader.Object(member.Value, $"track '{member.Name}'");
            _reader.CheckKeys(track, $"track '{member.Name}'", TrackKeys);
            tracks[member.Name] = ReadInstrument(track);
        }
        if (tracks.Count == 0)
            throw _reader.Error(tracksNode, "\"tracks\" needs at least one track");

        // A section is looked up only when the form names it, so the patterns of one that is never
        // named are not parsed.
        var sections = _reader.Object(_reader.Require(root, "sections", "music"), "\"sections\"");
        var beat = 0.0;
        foreach (var entry in _reader.NonEmptyItems(_reader.Require(root, "form", "music"), "\"form\"", "section"))
        {
            var sectionName = _reader.Text(entry, "a section name");
            var section = AssetReader.Find(sections, sectionName) ?? throw _reader.Error(entry, $"no section '{sectionName}' in \"sections\"");
            // The old value of beat is where this section starts, and the returned length moves it
            // on for the next. A section named twice in the form adds its notes twice, at
            // different times.
            beat += AddSection(_reader.Object(section, $"section '{sectionName}'"), tracks, beat, secondsPerBeat, notes);
            // Tested after each section, so a long form stops early instead of filling the note
            // list first.
            if (beat * secondsPerBeat > MaxSeconds)
                throw _reader.Error(entry, $"the music lasts more than {MaxSeconds} s");
        }
        // Release tails are left out of the length: music loops, and the synthesizer wraps them
        // round to the start.
        return beat * secondsPerBeat;
    }

    /// <summary>Adds one section's notes from <paramref name="at"/> (beats); shorter patterns repeat to the longest one's length.</summary>
    private double AddSection(ContentNode section, Dictionary<string, (Instrument Instrument, float Gate)> tracks, double at,
        double secondsPerBeat, List<SynthNote> notes)
    {
        if (section.Members.Count == 0)
            throw _reader.Error(section, "a section needs at least one track's pattern");
        var patterns = new List<(Instrument Instrument, float Gate, List<(double Beat, double Beats, float Frequency)> Steps, double Length)>();
        var length = 0.0;
        foreach (var member in section.Members)
        {
            if (!tracks.TryGetValue(member.Name, out var track))
                throw _reader.Error(member.Value, $"no track '{member.Name}' in \"tracks\"");
            var steps = new List<(double Beat, double Beats, float Frequency)>();
            var patternLength = NotePattern.Read(_reader, member.Value, steps);
            patterns.Add((track.Instrument, track.Gate, steps, patternLength));
            length = Math.Max(length, patternLength);
        }
        // A second pass is needed because the repeats depend on the longest pattern, known only
        // once all are read.
        foreach (var (instrument, gate, steps, patternLength) in patterns)
        {
            // With a section of 8 beats, a 3-beat pattern starts at 0, 3 and 6. NotePattern.Read
            // returns only lengths above zero, so the loop always advances.
            for (var repeat = 0.0; repeat < length; repeat += patternLength)
            {
                foreach (var (beat, beats, frequency) in steps)
                {
                    // The last repeat may be cut: in that 3-beat pattern, a step at beat 2 would
                    // fall on 8 and is dropped. Only the start is tested, so a long note may ring
                    // on into the next section. Gate shortens the held time but not the step: 2
                    // beats at 0.5 s with a gate of 0.9 are held for 0.9 s.
                    if (repeat + beat < length)
                        notes.Add(new SynthNote(instrument, (at + repeat + beat) * secondsPerBeat, beats * gate * secondsPerBeat, frequency));
                }
            }
        }
        return length;
    }

    /// <summary>
    /// Every key is optional, and a node with none gives a plain sine at full volume. The gate is
    /// returned beside the instrument because it shapes note timing, not sound; ReadTones discards
    /// it.
    /// </summary>
    private (Instrument Instrument, float Gate) ReadInstrument(ContentNode node)
    {
        var wave = Waveform.Sine;
        if (AssetReader.Find(node, "wave") is { } waveNode)
        {
            var name = _reader.Text(waveNode, "\"wave\"");
            wave = name switch
            {
                "sine" => Waveform.Sine,
                "square" => Waveform.Square,
                "triangle" => Waveform.Triangle,
                "saw" => Waveform.Saw,
                "noise" => Waveform.Noise,
                _ => throw _reader.Error(waveNode, $"unknown wave '{name}' (sine, square, triangle, saw or noise)"),
            };
        }
        var instrument = new Instrument(
            wave,
            ReadEnvelope(node),
            _reader.Number(node, "volume", 1f, 0f, 1f),
            _reader.Number(node, "slide", 0f, -48f, 48f),
            _reader.Number(node, "noise", 0f, 0f, 1f),
            _reader.Number(node, "duty", 0.5f, 0.05f, 0.95f));
        return (instrument, _reader.Number(node, "gate", 0.9f, 0.05f, 1f));
    }

    /// <summary>
    /// Defaults apply per field, so an envelope giving only "release" keeps the default attack,
    /// decay and sustain.
    /// </summary>
    private Envelope ReadEnvelope(ContentNode node)
    {
        if (AssetReader.Find(node, "envelope") is not { } envelopeNode)
            return Envelope.Default;
        var envelope = _reader.Object(envelopeNode, "\"envelope\"");
        _reader.CheckKeys(envelope, "an envelope", "attack", "decay", "sustain", "release");
        var fallback = Envelope.Default;
        return new Envelope(
            _reader.Number(envelope, "attack", fallback.Attack, 0f, 30f),
            _reader.Number(envelope, "decay", fallback.Decay, 0f, 30f),
            _reader.Number(envelope, "sustain", fallback.Sustain, 0f, 1f),
            _reader.Number(envelope, "release", fallback.Release, 0f, 30f));
    }
}
