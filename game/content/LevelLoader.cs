/*
 * Turns the JSON text of a level into a checked LevelDescription or throws a ContentException. The
 * text is first read into private classes whose members may all be null; Validate then goes
 * through them, stops at the first fault and builds the records the game uses. Several checks tie
 * a level to fixed distances and times of the items' motion and to the landing points in Item, so
 * a change there has to be matched here. Nothing is kept between calls.
 */
using System.Numerics;
using System.Text.Json;

/// <summary>A content file that cannot be used: names the file and the fault.</summary>
public sealed class ContentException(string file, string fault) : Exception($"{file}: {fault}")
{
    public string File { get; } = file;
    public string Fault { get; } = fault;
}

/// <summary>Reads and checks level files. Every fault names the file and the member at fault.</summary>
public static class LevelLoader
{
    /// <summary>Items on the same escalator must appear at least this far apart, or they overlap.</summary>
    public const float MinimumSpacingSeconds = 1f;


    /// <summary>
    /// Names match exactly in camel case and unknown members are refused, so "UpX" or a misspelt
    /// "widht" is an error and not a silently used default.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
    };

    /// <summary>
    /// Read failures become ContentException, the type GameApp.Run catches to print one line and
    /// exit.
    /// </summary>
    public static LevelDescription LoadFile(string path)
    {
        string text;
        try
        {
            text = System.IO.File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(path, $"cannot be read ({ex.Message})");
        }
        return Parse(text, path);
    }

    public static LevelDescription Parse(string json, string file)
    {
        LevelFile? raw;
        try
        {
            raw = JsonSerializer.Deserialize<LevelFile>(json, Options);
        }
        catch (JsonException ex)
        {
            // LineNumber counts from 0, editors from 1; when the parser gives no line, the message
            // leaves it out.
            var where = ex.LineNumber is { } line ? $" at line {line + 1}" : "";
            throw new ContentException(file, $"is not a valid level description{where}: {ex.Message}");
        }
        // Reached by the JSON literal null; empty text has already failed above as a
        // JsonException.
        if (raw is null) throw new ContentException(file, "is empty (null)");
        return Validate(raw, file);
    }

    private static LevelDescription Validate(LevelFile raw, string file)
    {
        // It only throws; the type parameter lets it stand where a value is expected. The compiler
        // does not learn that it never returns, hence the "!" after raw.Title and raw.Items.
        T Fail<T>(string fault) => throw new ContentException(file, fault);

        var title = string.IsNullOrWhiteSpace(raw.Title) ? Fail<string>("\"title\" is missing") : raw.Title!;
        var e = raw.Escalators ?? throw new ContentException(file, "\"escalators\" is missing");
        var bottom = Vec2(e.Bottom, "escalators.bottom", file);
        var top = Vec2(e.Top, "escalators.top", file);
        // These vectors hold [y, z], so X is the height and Y the depth. The check also keeps the
        // divisor of the slope above zero.
        if (!(top.X > bottom.X && top.Y > bottom.Y)) Fail<bool>("escalators.top must be higher (y) and further (z) than escalators.bottom");
        // Rise over depth: from [0, 0] to [4, 7] gives 0.571 and passes, while [4.2, 7] gives 0.6,
        // which is 0.029 off and refused.
        var slope = (top.X - bottom.X) / (top.Y - bottom.Y);
        // Items climb 0.4 in y for every 0.7 in z; a differently sloped escalator would leave them floating.
        if (MathF.Abs(slope - 0.4f / 0.7f) > 0.02f) Fail<bool>($"escalators rise {slope:0.###} per unit of depth; items ride at 0.571, so it must be that");
        var upX = e.UpX ?? Fail<float>("escalators.upX is missing");
        // The difference is checked with its sign, so the down escalator has the larger x: upX
        // -1.3 needs downX 1.3.
        var downX = e.DownX ?? Fail<float>("escalators.downX is missing");
        // A hop moves an item 2.6 across.
        if (MathF.Abs(downX - upX - 2.6f) > 1e-3f) Fail<bool>("escalators.downX must be escalators.upX + 2.6 (the hop distance)");
        // Width and stepSeconds may be left out and then take these defaults, but a value that is
        // given must pass the range check.
        var width = e.Width ?? 1.6f;
        if (width is <= 0 or > 2.6f) Fail<bool>("escalators.width must be above 0 and at most 2.6");
        var step = e.StepSeconds ?? 1f;
        if (step <= 0) Fail<bool>("escalators.stepSeconds must be positive");
        var layout = new EscalatorLayout(upX, downX, bottom, top, width, step);

        var upBox = Box(raw.UpBox, "upBox", Item.UpLanding, file);
        var downBox = Box(raw.DownBox, "downBox", Item.DownLanding, file);

        if (raw.Items is null || raw.Items.Count == 0) Fail<bool>("\"items\" must list at least one item");
        var items = new List<ItemDescription>();
        for (var i = 0; i < raw.Items!.Count; i++)
        {
            var it = raw.Items[i] ?? throw new ContentException(file, $"items[{i}] is null");
            items.Add(new ItemDescription(
                SideOf(it.Box, $"items[{i}].box", file),
                SideOf(it.Escalator, $"items[{i}].escalator", file),
                string.IsNullOrEmpty(it.Price) ? Fail<string>($"items[{i}].price is missing") : it.Price!));
        }
        // Needs the complete list, because an item's time depends on the total count as well as on
        // its index.
        CheckSpacing(items, file);
        return new LevelDescription(title, layout, upBox, downBox, items);
    }

    /// <summary>When item j appears: the first half every 2 s, the second half every 3 s, both from 0.</summary>
    public static float AppearanceTime(int index, int count)
    {
        // Integer division gives an odd item to the second half. With 5 items half is 2: items 0
        // and 1 appear at 0 and 2 s, items 2, 3 and 4 at 0, 3 and 6 s.
        var half = count / 2;
        return index < half ? 2f * index : 3f * (index - half);
    }

    /// <summary>
    /// The two halves run at the same time, so list order is not time order; after sorting,
    /// comparing neighbours is enough. With 8 items, 0 and 4 both appear at 0 s and 3 and 6 both at
    /// 6 s, so each of these pairs must be split between the escalators. A gap of exactly 1 s
    /// passes.
    /// </summary>
    private static void CheckSpacing(List<ItemDescription> items, string file)
    {
        foreach (var side in new[] { Side.Up, Side.Down })
        {
            var times = items.Select((item, i) => (item, i))
                .Where(x => x.item.Escalator == side)
                .Select(x => (Time: AppearanceTime(x.i, items.Count), Index: x.i))
                .OrderBy(x => x.Time)
                .ToList();
            for (var k = 1; k < times.Count; k++)
            {
                if (times[k].Time - times[k - 1].Time < MinimumSpacingSeconds)
                    throw new ContentException(file,
                        $"items[{times[k - 1].Index}] and items[{times[k].Index}] both start on the {side.ToString().ToLowerInvariant()} escalator " +
                        $"at {times[k - 1].Time:0.#} s and {times[k].Time:0.#} s; they would overlap (keep them {MinimumSpacingSeconds:0.#} s apart)");
            }
        }
    }

    private static BoxLayout Box(BoxFile? raw, string name, Vector3 landing, string file)
    {
        if (raw is null) throw new ContentException(file, $"\"{name}\" is missing");
        var position = Vec3(raw.Position, $"{name}.position", file);
        var size = Vec3(raw.Size, $"{name}.size", file);
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new ContentException(file, $"{name}.size must be positive in x, y and z");
        // Position is the box's centre. The landing point must be strictly inside the footprint in
        // x and z, and no lower than the box's floor: a box 2 wide at x 5 takes a landing x
        // between 4 and 6.
        var half = size / 2;
        var inside = MathF.Abs(landing.X - position.X) < half.X && MathF.Abs(landing.Z - position.Z) < half.Z && landing.Y >= position.Y - half.Y;
        if (!inside)
            throw new ContentException(file, $"{name} must lie under its landing point ({landing.X}, {landing.Y}, {landing.Z}), where items drop into it");
        if (!Engine.Color.TryParseHex(raw.Color, out var color))
            throw new ContentException(file, $"{name}.color must be \"#RRGGBB\", not {(raw.Color is null ? "missing" : $"\"{raw.Color}\"")}");
        return new BoxLayout(position, size, color);
    }

    /// <summary>
    /// Matching is exact, so "Up" is refused too; member carries the full path, such as
    /// items[2].box, into the message.
    /// </summary>
    private static Side SideOf(string? text, string member, string file) => text switch
    {
        "up" => Side.Up,
        "down" => Side.Down,
        _ => throw new ContentException(file, $"{member} must be \"up\" or \"down\", not {(text is null ? "missing" : $"\"{text}\"")}"),
    };

    /// <summary>
    /// A null array, a wrong length and an infinite number all end in the same message, so callers
    /// need no null check of their own.
    /// </summary>
    private static Vector2 Vec2(float[]? v, string member, string file) =>
        v is { Length: 2 } && v.All(float.IsFinite) ? new Vector2(v[0], v[1])
            : throw new ContentException(file, $"{member} must be [y, z]");

    private static Vector3 Vec3(float[]? v, string member, string file) =>
        v is { Length: 3 } && v.All(float.IsFinite) ? new Vector3(v[0], v[1], v[2])
            : throw new ContentException(file, $"{member} must be [x, y, z]");

    // The file's shape; every member optional here so that a missing one gets a clear message.
    private sealed class LevelFile
    {
        public string? Title { get; set; }
        public EscalatorFile? Escalators { get; set; }
        public BoxFile? UpBox { get; set; }
        public BoxFile? DownBox { get; set; }
        /// <summary>
        /// A JSON array may contain null, so the elements are nullable as well and Validate can
        /// name the index.
        /// </summary>
        public List<ItemFile?>? Items { get; set; }
    }

    private sealed class EscalatorFile
    {
        /// <summary>
        /// Nullable, so that a missing number can be told from a written 0, which is a valid x.
        /// </summary>
        public float? UpX { get; set; }
        public float? DownX { get; set; }
        public float[]? Bottom { get; set; }
        public float[]? Top { get; set; }
        public float? Width { get; set; }
        public float? StepSeconds { get; set; }
    }

    private sealed class BoxFile
    {
        public float[]? Position { get; set; }
        public float[]? Size { get; set; }
        public string? Color { get; set; }
    }

    private sealed class ItemFile
    {
        public string? Box { get; set; }
        public string? Escalator { get; set; }
        public string? Price { get; set; }
    }
}
