/*
 * Defines the data an analytics event carries: typed parameters, the event that holds them, and a
 * set of user properties. The constructor overload used for a Param fixes its ValueType and fills
 * the one matching value property, leaving the others at zero or empty; ValueText later turns that
 * property back into text. Event and UserProperty copy their input sequences into arrays when
 * built, so they can wait in a queue while the caller reuses its list.
 */
using System.Globalization;
using System.Text;

namespace Orvane.HyperCasual;

public sealed partial class Analytics
{
    public enum EventType { AppOpen = 0, LevelStart = 1, LevelEnd = 2, Custom = 3 }

    public enum ParamType { LevelName = 0, Index = 1, Custom = 2 }

    public enum ValueType { Int = 0, Float = 1, String = 2, Boolean = 3 }

    /// <summary>Longest text a parameter carries; the rest is cut off.</summary>
    public const int MaxTextLength = 99;

    /// <summary>
    /// Null becomes an empty string, and text of 100 characters or more keeps its first 99. Length
    /// counts UTF-16 units, not bytes.
    /// </summary>
    public static string Cut(string? text) =>
        text == null ? "" : text.Length <= MaxTextLength ? text : text[..MaxTextLength];

    public readonly record struct Param
    {
        public ParamType Type { get; }
        public ValueType ValueType { get; }
        public string CustomName { get; }
        public long IntValue { get; }
        public double FloatValue { get; }
        public string StringValue { get; }

        /// <summary>
        /// The public constructors and Bool all end here, which is what caps StringValue;
        /// customName only goes from null to empty and is not cut. A default(Param) skips this and
        /// leaves both strings null.
        /// </summary>
        Param(ParamType type, ValueType valueType, string? customName, long i, double f, string? s)
        {
            Type = type;
            ValueType = valueType;
            CustomName = customName ?? "";
            IntValue = i;
            FloatValue = f;
            StringValue = Cut(s);
        }

        public Param(string customName, string? value) : this(ParamType.Custom, ValueType.String, customName, 0, 0, value) { }
        public Param(string customName, double value) : this(ParamType.Custom, ValueType.Float, customName, 0, value, "") { }
        /// <summary>
        /// An int argument binds here rather than to the double overload, so 3 is stored as Int and
        /// 3f as Float.
        /// </summary>
        public Param(string customName, long value) : this(ParamType.Custom, ValueType.Int, customName, value, 0, "") { }
        public Param(ParamType type, long value) : this(type, ValueType.Int, null, value, 0, "") { }
        public Param(ParamType type, double value) : this(type, ValueType.Float, null, 0, value, "") { }
        public Param(ParamType type, string? value) : this(type, ValueType.String, null, 0, 0, value) { }

        /// <summary>
        /// Stored as 1 or 0 in IntValue, so ValueText gives "1", not "True".
        /// </summary>
        public static Param Bool(string customName, bool value) => new(ParamType.Custom, ValueType.Boolean, customName, value ? 1 : 0, 0, "");

        /// <summary>The custom name, or the parameter type's name.</summary>
        public string Name => Type == ParamType.Custom ? CustomName : Type.ToString();

        public string ValueText => ValueType switch
        {
            ValueType.Int or ValueType.Boolean => IntValue.ToString(CultureInfo.InvariantCulture),
            ValueType.Float => FloatValue.ToString(CultureInfo.InvariantCulture),
            _ => StringValue,
        };
    }

    public sealed class Event
    {
        public Event(EventType type, string? customName, IEnumerable<Param>? parameters)
        {
            Type = type;
            // A name passed with a built-in type is dropped: LevelStart with "x" keeps an empty
            // CustomName.
            CustomName = type == EventType.Custom ? customName ?? "" : "";
            Parameters = parameters?.ToArray() ?? [];
        }

        public EventType Type { get; }
        public string CustomName { get; }
        public IReadOnlyList<Param> Parameters { get; }

        /// <summary>The custom name for a custom event, else the type's name.</summary>
        public string Name => Type == EventType.Custom ? CustomName : Type.ToString();

        public override string ToString()
        {
            var sb = new StringBuilder("Event: ").Append(Name).Append(" Parameters: ");
            foreach (var p in Parameters) sb.AppendFormat(CultureInfo.InvariantCulture, "{0}={1} ", p.Name, p.ValueText);
            return sb.Append('\n').ToString();
        }
    }

    public sealed class UserProperty(IEnumerable<KeyValuePair<string, string>> pairs)
    {
        public IReadOnlyList<KeyValuePair<string, string>> Pairs { get; } = pairs.ToArray();
    }
}
