/*
 * Turns a scenario's words into values of the type a parameter or member asks for. Convert tries
 * the supported types in turn and calls itself for the items of arrays and lists. For a delegate,
 * the word "record" makes Recorder compile a callback of that signature, which passes its
 * arguments to Note and so into the shared Callbacks list. A type with no branch raises
 * FormatException.
 */
using System.Collections;
using System.Numerics;
using System.Linq.Expressions;
using System.Reflection;
using Strokeguard.Engine;

namespace Strokeguard.Tools.Scenario;

// Words turned into values of the type a member or a parameter wants.
internal static partial class Values
{
    public static object? Convert(string word, Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        // This comes before the string branch, so the word null gives a string parameter a null
        // reference, not the text.
        if (word == "null" && !type.IsValueType)
        {
            return null;
        }
        if (type == typeof(string))
        {
            return word;
        }
        if (type == typeof(bool))
        {
            return bool.Parse(word);
        }
        if (type == typeof(int))
        {
            return Int(word);
        }
        if (type == typeof(long))
        {
            return Long(word);
        }
        if (type == typeof(float))
        {
            return Float(word);
        }
        if (type == typeof(double))
        {
            return Double(word);
        }
        if (type == typeof(Vector3))
        {
            return World(word);
        }
        if (type == typeof(Vector2))
        {
            return Screen(word);
        }
        if (type.IsEnum)
        {
            // Flags are joined with a bar because the comma already separates list items: "A|B" is
            // parsed as "A,B", and "A|B,C" for an array gives two items.
            return Enum.Parse(type, word.Replace('|', ','), ignoreCase: false);
        }
        if (type == typeof(GameObject))
        {
            return One(word);
        }
        if (typeof(Component).IsAssignableFrom(type))
        {
            return One(word).GetComponent(type) ?? throw new ScenarioFailure($"{word} has no {type.Name}");
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            // comma-separated items; "" is an empty list
            Type item = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            // Splitting an empty string would give one empty item, so the empty list needs its own
            // case.
            string[] words = word.Length == 0 ? [] : word.Split(',');
            // The item type is known only at run time, so the list is made by reflection and
            // filled through IList; an array is copied from it once the length is known.
            var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(item))!;
            foreach (string x in words)
            {
                list.Add(Convert(x, item));
            }
            if (!type.IsArray)
            {
                return list;
            }
            var array = Array.CreateInstance(item, list.Count);
            list.CopyTo(array, 0);
            return array;
        }
        if (typeof(Delegate).IsAssignableFrom(type) && word == "record")
        {
            return Recorder(type);
        }
        if (type == typeof(object))
        {
            // With no type to go by, the word stays text: "5" arrives as a string, not a number.
            return word;
        }
        throw new FormatException($"values of type {type.Name} cannot be written in a scenario");
    }

    /// <summary>The arguments of every call of a "record" callback, in order (a scenario reads them as callback:N).</summary>
    public static List<List<object?>> Callbacks { get; } = [];

    // A callback of any shape that notes its arguments; a result it must give is the type's default.
    private static Delegate Recorder(Type type)
    {
        MethodInfo invoke = type.GetMethod("Invoke")!;
        ParameterExpression[] ps = [.. invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name))];
        // Value types have to be boxed explicitly, since an expression for an object array does
        // not accept an int as an item.
        Expression args = Expression.NewArrayInit(typeof(object),
            ps.Select(p => Expression.Convert(p, typeof(object))));
        // Note is looked up as a non-public method; making it public without changing the flags
        // would leave the lookup with null.
        Expression note = Expression.Call(typeof(Values).GetMethod(nameof(Note), BindingFlags.Static | BindingFlags.NonPublic)!, args);
        // A block's value is its last expression: a Func<int, bool> called with 5 notes [5] and
        // returns false.
        Expression body = invoke.ReturnType == typeof(void) ? note
            : Expression.Block(note, Expression.Default(invoke.ReturnType));
        return Expression.Lambda(type, body, ps).Compile();
    }

    private static void Note(object?[] args)
    {
        // A callback may run on another thread than the scenario, so adding takes the same lock as
        // the clearing at a session's start.
        lock (Callbacks)
        {
            Callbacks.Add([.. args]);
        }
    }
}
