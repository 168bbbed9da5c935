using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using QuizVault.Engine.Core;

namespace QuizVault.Config;

/// <summary>
/// Reads table JSON into records by field name. Records keep their fields private behind read-only properties, so
/// the contract is rewritten: every instance field (public or not, base classes included) is a member under its
/// own name, and properties are not members at all.
/// </summary>
public static class TableJson
{
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var resolver = new DefaultJsonTypeInfoResolver();
        resolver.Modifiers.Add(UseFields);
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            TypeInfoResolver = resolver,
        };
        options.MakeReadOnly();
        return options;
    }

    private static void UseFields(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object) return;
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = info.Properties.Count - 1; i >= 0; i--)
        {
            JsonPropertyInfo p = info.Properties[i];
            if (p.AttributeProvider is FieldInfo) names.Add(p.Name);
            else info.Properties.RemoveAt(i);
        }
        for (Type? t = info.Type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.Name.StartsWith('<') || f.IsInitOnly || f.IsDefined(typeof(CompilerGeneratedAttribute)) ||
                    f.IsDefined(typeof(JsonIgnoreAttribute)) || !names.Add(f.Name))
                    continue;
                JsonPropertyInfo p = info.CreateJsonPropertyInfo(f.FieldType, f.Name);
                p.Get = CompileGetter(f);
                p.Set = CompileSetter(f);
                info.Properties.Add(p);
            }
        }
    }

    private static Func<object, object?> CompileGetter(FieldInfo f)
    {
        ParameterExpression obj = Expression.Parameter(typeof(object), "obj");
        Expression body = Expression.Convert(Expression.Field(Expression.Convert(obj, f.DeclaringType!), f), typeof(object));
        return Expression.Lambda<Func<object, object?>>(body, obj).Compile();
    }

    private static Action<object, object?> CompileSetter(FieldInfo f)
    {
        ParameterExpression obj = Expression.Parameter(typeof(object), "obj");
        ParameterExpression value = Expression.Parameter(typeof(object), "value");
        Expression body = Expression.Assign(
            Expression.Field(Expression.Convert(obj, f.DeclaringType!), f),
            Expression.Convert(value, f.FieldType));
        return Expression.Lambda<Action<object, object?>>(body, obj, value).Compile();
    }

    /// <summary>
    /// Parses a JSON array of records. A text that is not a JSON array gives an empty list and a log line; a record
    /// that does not fit its class (a number that does not parse, a wrong type) is logged and left out.
    /// </summary>
    public static List<T> ParseArray<T>(ReadOnlySpan<char> json, string tableName)
    {
        try
        {
            List<T?>? all = JsonSerializer.Deserialize<List<T?>>(json, Options);
            if (all == null) return [];
            if (!all.Contains(default)) return all!;
        }
        catch (JsonException)
        {
            // fall through: find out which records are bad, keep the rest
        }
        catch (NotSupportedException e)
        {
            Log.Error($"table {tableName}: records of {typeof(T).Name} cannot be read: {e.Message}");
            return [];
        }
        return ParseRecordByRecord<T>(json, tableName);
    }

    private static List<T> ParseRecordByRecord<T>(ReadOnlySpan<char> json, string tableName)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToString());
        }
        catch (JsonException e)
        {
            Log.Error($"table {tableName} is not valid JSON ({e.Message}); it is read as empty");
            return [];
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"table {tableName} is not a JSON array; it is read as empty");
                return [];
            }
            var list = new List<T>();
            int index = 0;
            foreach (JsonElement element in doc.RootElement.EnumerateArray())
            {
                try
                {
                    T? record = element.Deserialize<T>(Options);
                    if (record != null) list.Add(record);
                    else Log.Error($"table {tableName}: record #{index} is null; left out");
                }
                catch (JsonException e)
                {
                    Log.Error($"table {tableName}: record #{index} does not fit {typeof(T).Name} ({e.Message}); left out");
                }
                index++;
            }
            return list;
        }
    }
}
