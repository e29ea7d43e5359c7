namespace Pebbleworth.Engine;

/// <summary>
/// Marks a non-public instance field that the record serialiser writes and reads as if it were public.
/// Public fields need no mark; fields marked <see cref="NonSerializedAttribute"/> are always left out.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class SerializeFieldAttribute : Attribute
{
}
