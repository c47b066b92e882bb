/*
 * Compiles the selection of a battle subscription into a list of delegates that write a BattleRow
 * as JSON, then runs that list for each push. For walks the document once through Plan,
 * RecordField and the helpers for players, shots and vectors; a null from any of them travels up
 * and makes the whole plan null. Render wraps the planned fields in the data and extensions
 * objects. After construction a plan holds nothing that changes, and each Render call works on its
 * own buffer.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using Game.Server.Battles;
using Game.Server.Battles.Shots;
using Game.Server.Settings;
using Game.Server.Storage;
using GraphQLParser.AST;

namespace Game.Server.Api.Sockets;

/// <summary>
/// A push of a battle record written straight to JSON by a plan made once from the document's selection,
/// the same bytes the general execution renders (field order, numbers, escaping, the instance extension), without
/// building its execution tree for every version. Only a plain selection of the record's own values is planned:
/// a field the plan does not know (or one that depends on who asks), an alias, a directive, a fragment or an
/// argument below the followed record leaves the document to the general execution.
/// </summary>
internal sealed class BattlePushPlan
{
    /// <summary>
    /// Used both to recognise the document and as the key written in the answer, which agree
    /// because aliases are refused.
    /// </summary>
    public const string RootField = "battles_by_pk";

    /// <summary>
    /// One delegate per selected field, in the document's order; each writes its property name and
    /// exactly one value.
    /// </summary>
    private readonly Action<Utf8JsonWriter, BattleRow>[] writers;
    /// <summary>
    /// SkipValidation turns off the writer's structure checks, so a delegate that left out a value
    /// or an end token would yield broken JSON without an exception.
    /// </summary>
    private readonly JsonWriterOptions options;
    /// <summary>
    /// Escaped once here, since the same text goes into every push of this plan.
    /// </summary>
    private readonly JsonEncodedText instance;

    private BattlePushPlan(Action<Utf8JsonWriter, BattleRow>[] writers, JavaScriptEncoder? encoder, string instance)
    {
        this.writers = writers;
        options = new JsonWriterOptions { Encoder = encoder, SkipValidation = true };
        this.instance = JsonEncodedText.Encode(instance, encoder);
    }

    /// <summary>The plan of <paramref name="document"/>, or null when it is not one this plan covers.</summary>
    public static BattlePushPlan? For(GraphQLDocument document, JavaScriptEncoder? encoder, string instance)
    {
        // The list pattern wants exactly one definition, so a document with a second operation or
        // a fragment definition is left to the general execution.
        if (document.Definitions is not [GraphQLOperationDefinition { Operation: OperationType.Subscription, Directives: null } operation]) return null;
        // Exactly one root field is allowed. Its arguments are not looked at, because they choose
        // which battle is followed and not how it is written; below the root, Plan refuses
        // arguments.
        if (operation.SelectionSet.Selections is not [GraphQLField { Alias: null, Directives: null, SelectionSet: { } record } root]
            || root.Name.StringValue != RootField) return null;
        var fields = Plan(record, RecordField);
        return fields is null ? null : new BattlePushPlan([.. fields.Select(field => Named(field.Name, field.Write))], encoder, instance);
    }

    /// <summary>The push of <paramref name="battle"/> as the general execution would render it.</summary>
    public byte[] Render(BattleRow battle)
    {
        // For a selection of id and ranked, battle 7 gives
        // {"data":{"battles_by_pk":{"id":7,"ranked":true}},"extensions":{...}}, the last object
        // holding the instance under its extension name.
        using var buffer = new PooledBufferWriter(4096);
        // The writer has its own inner block because disposing it flushes what it still holds;
        // read earlier, the buffer could lack the end of the JSON.
        using (var json = new Utf8JsonWriter(buffer, options))
        {
            json.WriteStartObject();
            json.WriteStartObject("data"u8);
            json.WriteStartObject(RootField);
            foreach (var write in writers) write(json, battle);
            json.WriteEndObject();
            json.WriteEndObject();
            json.WriteStartObject("extensions"u8);
            json.WriteString(Hosting.Cluster.InstanceIdentity.ExtensionName, instance);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        // Copied out because the buffer is disposed on return, while the caller keeps the bytes.
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Joins a field's name to its value writer. The name is encoded once, when the plan is made,
    /// and the closure reuses it for each push. GraphQL names consist of letters, digits and
    /// underscores, so the default encoder leaves them as they are.
    /// </summary>
    private static Action<Utf8JsonWriter, T> Named<T>(string name, Action<Utf8JsonWriter, T> write)
    {
        var key = JsonEncodedText.Encode(name);
        return (json, value) =>
        {
            json.WritePropertyName(key);
            write(json, value);
        };
    }

    // Each selected field with how it writes its value, in the document's order; null when any is not covered.
    private static List<(string Name, Action<Utf8JsonWriter, T> Write)>? Plan<T>(
        GraphQLSelectionSet selections, Func<string, GraphQLSelectionSet?, Action<Utf8JsonWriter, T>?> field)
    {
        // An ordered list for the output and a set beside it for finding repeats.
        var planned = new List<(string, Action<Utf8JsonWriter, T>)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var selection in selections.Selections)
        {
            if (selection is not GraphQLField { Alias: null, Directives: null, Arguments: null } plain) return null;
            var name = plain.Name.StringValue;
            // A name selected twice is refused as well, because GraphQL merges such fields into
            // one and this plan would write the key twice. So { id seed id } gives null at the
            // second id.
            if (!names.Add(name) || field(name, plain.SelectionSet) is not { } write) return null;
            planned.Add((name, write));
        }
        return planned;
    }

    /// <summary>
    /// Plans an object field: TOuter is the value being written, TInner the object that select
    /// takes from it. A null below means the document gave no sub-selection, which an object field
    /// needs, so it is not planned.
    /// </summary>
    private static Action<Utf8JsonWriter, TOuter>? Nested<TOuter, TInner>(
        GraphQLSelectionSet? below, Func<string, GraphQLSelectionSet?, Action<Utf8JsonWriter, TInner>?> field, Func<TOuter, TInner?> select)
        where TInner : class
    {
        if (below is null || Plan(below, field) is not { } fields) return null;
        var inner = fields.Select(f => Named(f.Name, f.Write)).ToArray();
        return (json, outer) =>
        {
            // Decided per push, not per plan: the same plan writes "defender":null before someone
            // has joined and the full object afterwards.
            if (select(outer) is not { } value)
            {
                json.WriteNullValue();
                return;
            }
            json.WriteStartObject();
            foreach (var write in inner) write(json, value);
            json.WriteEndObject();
        };
    }

    /// <summary>
    /// Maps a field name and its sub-selection to a writer. The order of the arms matters: players
    /// and shot lists are matched first, and the scalars then require that there is no
    /// sub-selection. An unknown name, a scalar with a sub-selection or a shot list without one
    /// ends in null. A field added here must write the same value and number form as the general
    /// execution, or the two paths will answer differently.
    /// </summary>
    private static Action<Utf8JsonWriter, BattleRow>? RecordField(string name, GraphQLSelectionSet? below) => (name, below) switch
    {
        ("shooter" or "defender", _) => Nested<BattleRow, PushedPlayer>(below, PlayerField, name == "shooter" ? PushedPlayer.Shooter : PushedPlayer.Defender),
        ("shooterShots" or "defenderShots", { } shots) => ShotList(shots, name == "shooterShots"),
        (_, null) => name switch
        {
            "id" => (json, b) => json.WriteNumberValue(b.Id),
            "seed" => (json, b) => json.WriteNumberValue(b.Seed),
            "battleCode" => (json, b) => json.WriteNumberValue(b.BattleCode),
            "timeTaken" => (json, b) => json.WriteNumberValue(b.TimeTaken),
            "attackComplete" => (json, b) => json.WriteBooleanValue(b.AttackComplete),
            "gameComplete" => (json, b) => json.WriteBooleanValue(b.GameComplete),
            "hitTargets" => (json, b) => WriteTargets(json, b.HitTargets),
            "defendedTargets" => (json, b) => WriteTargets(json, b.DefendedTargets),
            "shooter_id" => (json, b) => json.WriteNumberValue(b.ShooterId),
            "defender_id" => (json, b) => WriteNumber(json, b.DefenderId),
            "shooterReady" => (json, b) => json.WriteBooleanValue(b.ShooterReady),
            "defenderReady" => (json, b) => json.WriteBooleanValue(b.DefenderReady),
            "shooterMisses" => (json, b) => json.WriteNumberValue(b.ShooterMisses),
            "defenderMisses" => (json, b) => json.WriteNumberValue(b.DefenderMisses),
            "shooter_lastseen" => (json, b) => WriteString(json, GameClock.Format(b.ShooterLastseen)),
            "defender_lastseen" => (json, b) => WriteString(json, GameClock.Format(b.DefenderLastseen)),
            "shooter_quit" => (json, b) => json.WriteBooleanValue(b.ShooterQuit),
            "defender_quit" => (json, b) => json.WriteBooleanValue(b.DefenderQuit),
            "ranked" => (json, b) => json.WriteBooleanValue(b.Ranked),
            _ => null,
        },
        _ => null,
    };

    /// <summary>A player of the record as the user type shows it, for the fields that do not depend on who asks.</summary>
    private sealed record PushedPlayer(int Id, string Username, int Wins, int Losses, double Rating, double RatingDeviation)
    {
        /// <summary>
        /// The id and figures of a shooter are present on every row; a missing name is written as
        /// an empty string, not as null.
        /// </summary>
        public static PushedPlayer Shooter(BattleRow b) =>
            new(b.ShooterId, b.ShooterUsername ?? "", b.ShooterWins, b.ShooterLosses, b.ShooterRating, b.ShooterRatingDeviation);

        /// <summary>
        /// DefenderId decides whether there is a defender at all. Without it the result is null and
        /// Nested writes a JSON null; with it, missing ratings become 0.
        /// </summary>
        public static PushedPlayer? Defender(BattleRow b) => b.DefenderId is { } id
            ? new(id, b.DefenderUsername ?? "", b.DefenderWins, b.DefenderLosses, b.DefenderRating ?? 0, b.DefenderRatingDeviation ?? 0)
            : null;
    }

    /// <summary>
    /// A player's fields are scalars, so any sub-selection is refused. A field left out of this
    /// list sends the whole document to the general execution, which is the right outcome for
    /// values that depend on the caller.
    /// </summary>
    private static Action<Utf8JsonWriter, PushedPlayer>? PlayerField(string name, GraphQLSelectionSet? below) => below is not null ? null : name switch
    {
        "id" => (json, p) => json.WriteNumberValue(p.Id),
        "username" => (json, p) => json.WriteStringValue(p.Username),
        "wins" => (json, p) => json.WriteNumberValue(p.Wins),
        "losses" => (json, p) => json.WriteNumberValue(p.Losses),
        "rating" => (json, p) => json.WriteNumberValue(p.Rating),
        "rating_deviation" => (json, p) => json.WriteNumberValue(p.RatingDeviation),
        _ => null,
    };

    // A shot's fields are written straight from the stored column, without a shot object or its arrays.
    private delegate void ShotFieldWriter(Utf8JsonWriter json, in StoredShot shot);

    /// <summary>
    /// The shot's fields are planned once, and the returned delegate picks the shooter's or the
    /// defender's column for each battle.
    /// </summary>
    private static Action<Utf8JsonWriter, BattleRow>? ShotList(GraphQLSelectionSet below, bool shooter)
    {
        if (ShotFields(below) is not { } inner) return null;
        return (json, b) =>
        {
            json.WriteStartArray();
            // The writer and field list travel as a state argument so that the callback can be
            // static and needs no closure per push. The array brackets are written outside the
            // visit, so a column with no shots to visit gives [].
            ShotColumn.Visit(shooter ? b.ShooterShots : b.DefenderShots, (json, inner), static ((Utf8JsonWriter json, ShotFieldWriter[] inner) state, in StoredShot shot) =>
            {
                state.json.WriteStartObject();
                foreach (var write in state.inner) write(state.json, shot);
                state.json.WriteEndObject();
            });
            json.WriteEndArray();
        };
    }

    /// <summary>
    /// Follows the same rules as Plan but is written out separately, because its delegates take the
    /// shot by "in" reference, which an Action type cannot express.
    /// </summary>
    private static ShotFieldWriter[]? ShotFields(GraphQLSelectionSet below)
    {
        var writers = new List<ShotFieldWriter>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var selection in below.Selections)
        {
            if (selection is not GraphQLField { Alias: null, Directives: null, Arguments: null } plain) return null;
            var name = plain.Name.StringValue;
            // A repeated name or an unplannable field refuses the whole shot list, and through it
            // the whole document.
            if (!names.Add(name) || ShotField(name, plain.SelectionSet) is not { } write) return null;
            var key = JsonEncodedText.Encode(name);
            writers.Add((Utf8JsonWriter json, in StoredShot shot) =>
            {
                json.WritePropertyName(key);
                write(json, shot);
            });
        }
        return [.. writers];
    }

    /// <summary>
    /// "time" and "target" must come without a sub-selection, "origin" and "direction" with one. A
    /// shot with no target is written with a JSON null.
    /// </summary>
    private static ShotFieldWriter? ShotField(string name, GraphQLSelectionSet? below) => (name, below) switch
    {
        ("time", null) => (Utf8JsonWriter json, in StoredShot s) => json.WriteNumberValue(s.Time),
        ("target", null) => (Utf8JsonWriter json, in StoredShot s) => WriteNumber(json, s.Target),
        ("origin", { } vector) => VectorOf(vector, origin: true),
        ("direction", { } vector) => VectorOf(vector, origin: false),
        _ => null,
    };

    /// <summary>
    /// Turns the selected axes into pairs of key and index in the document's order. For { z x } the
    /// pairs are (z, 2) and (x, 0), so a vector of 1, 2, 3 is written as {"z":3,"x":1}.
    /// </summary>
    private static ShotFieldWriter? VectorOf(GraphQLSelectionSet below, bool origin)
    {
        var axes = new List<(JsonEncodedText Key, int Axis)>();
        foreach (var selection in below.Selections)
        {
            if (selection is not GraphQLField { Alias: null, Directives: null, Arguments: null, SelectionSet: null } plain) return null;
            var name = plain.Name.StringValue;
            var axis = name switch { "x" => 0, "y" => 1, "z" => 2, _ => -1 };
            // An unknown name maps to -1 and is refused; so is an axis selected twice, for the
            // same reason as a repeated field in Plan.
            if (axis < 0 || axes.Any(a => a.Axis == axis)) return null;
            axes.Add((JsonEncodedText.Encode(name), axis));
        }
        var inner = axes.ToArray();
        return (Utf8JsonWriter json, in StoredShot shot) =>
        {
            var vector = origin ? shot.Origin : shot.Direction;
            json.WriteStartObject();
            foreach (var (key, axis) in inner) json.WriteNumber(key, vector[axis]);
            json.WriteEndObject();
        };
    }

    /// <summary>
    /// A null from TargetList.Read is written as null, while an empty list is written as [];
    /// clients can tell the two apart.
    /// </summary>
    private static void WriteTargets(Utf8JsonWriter json, string? stored)
    {
        if (TargetList.Read(stored) is not { } targets)
        {
            json.WriteNullValue();
            return;
        }
        json.WriteStartArray();
        foreach (var target in targets) json.WriteNumberValue(target);
        json.WriteEndArray();
    }

    /// <summary>
    /// The writer has no overload for a nullable number, so a missing value, such as the
    /// defender_id of an open battle, becomes an explicit null.
    /// </summary>
    private static void WriteNumber(Utf8JsonWriter json, int? value)
    {
        if (value is { } number) json.WriteNumberValue(number);
        else json.WriteNullValue();
    }

    /// <summary>
    /// Used for the last-seen stamps, whose formatted text may be null; the key is then still
    /// written, with null as its value.
    /// </summary>
    private static void WriteString(Utf8JsonWriter json, string? value)
    {
        if (value is null) json.WriteNullValue();
        else json.WriteStringValue(value);
    }
}
