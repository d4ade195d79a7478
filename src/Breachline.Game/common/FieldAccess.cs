using System.Linq.Expressions;
using System.Reflection;

namespace Breachline.Game.Common;

/// <summary>Compiled getters and setters of a type's public fields named in data tables; built once, no allocation per call.</summary>
public static class FieldAccess
{
    private static FieldInfo Field<T>(string name) =>
        typeof(T).GetField(name, BindingFlags.Public | BindingFlags.Instance)
        ?? throw new MissingFieldException(typeof(T).Name, name);

    /// <summary>Reads the field <paramref name="name"/> of a <typeparamref name="T"/>, converted to <typeparamref name="TValue"/>.</summary>
    public static Func<T, TValue> Getter<T, TValue>(string name)
    {
        var self = Expression.Parameter(typeof(T));
        return Expression.Lambda<Func<T, TValue>>(Expression.Convert(Expression.Field(self, Field<T>(name)), typeof(TValue)), self).Compile();
    }

    /// <summary>Writes the field <paramref name="name"/> of a <typeparamref name="T"/> from a <typeparamref name="TValue"/> (cut to the field's type).</summary>
    public static Action<T, TValue> Setter<T, TValue>(string name)
    {
        var field = Field<T>(name);
        var self = Expression.Parameter(typeof(T));
        var value = Expression.Parameter(typeof(TValue));
        return Expression.Lambda<Action<T, TValue>>(Expression.Assign(Expression.Field(self, field), Expression.Convert(value, field.FieldType)), self, value).Compile();
    }
}
