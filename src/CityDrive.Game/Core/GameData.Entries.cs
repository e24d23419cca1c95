/*
 * Holds the key-and-value pairs that make up a snapshot's four lists, one closed class per value
 * type over a shared generic base. The parameterless GameData constructor fills them from the live
 * tables, and WriteToStatic copies them back.
 */
namespace CityDrive.Game.Core;

// Entry types of the record's lists.
public partial class GameData
{
    /// <summary>One table entry of a snapshot.</summary>
    public class Value<T>
    {
        public string key = string.Empty;
        public T value = default!;

        public Value()
        {
        }

        public Value(string key, T value)
        {
            this.key = key;
            this.value = value;
        }
    }

    public class IntValue : Value<int>
    {
        public IntValue()
        {
        }

        public IntValue(string key, int value)
            : base(key, value)
        {
        }
    }

    public class FloatValue : Value<float>
    {
        public FloatValue()
        {
        }

        public FloatValue(string key, float value)
            : base(key, value)
        {
        }
    }

    public class StringValue : Value<string>
    {
        public StringValue()
        {
            // The base field starts as null for a reference type; this gives a fresh entry empty
            // text instead.
            value = string.Empty;
        }

        public StringValue(string key, string value)
            : base(key, value)
        {
        }
    }

    public class LongValue : Value<long>
    {
        public LongValue()
        {
        }

        public LongValue(string key, long value)
            : base(key, value)
        {
        }
    }

    /// <summary>The wrapper through which an array is stored as a JSON object {"array": [...]}.</summary>
    public class SerializableArray<T>
    {
        /// <summary>
        /// Stored JSON without this member reads as an empty array, while an explicit null makes
        /// GetArray return its default.
        /// </summary>
        public T[] array = [];
    }
}
