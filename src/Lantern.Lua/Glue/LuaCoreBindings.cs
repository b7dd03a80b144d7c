using System.Collections;
using System.Collections.ObjectModel;

namespace Lantern.Lua;

/// <summary>
/// The run-time classes every state has: type objects and the base of all objects, strings, arrays,
/// enumerations, delegates, file paths, and the collections scripts build and walk (closed generic
/// lists and dictionaries under names that carry their element types).
/// </summary>
[LuaBinder]
[LuaBind(typeof(object), Name = "System.Object", NoConstructor = true)]
[LuaBind(typeof(Type), Name = "System.Type", Only = new[] { "Name", "FullName", "Namespace", "BaseType", "IsEnum", "IsClass", "IsValueType", "IsAssignableFrom", "IsInstanceOfType", "ToString" })]
[LuaBind(typeof(string), Name = "System.String", Only = new[] { "IsNullOrEmpty", "IsNullOrWhiteSpace", "Join", "Format", "Concat", "Compare", "CompareOrdinal", "Empty" })]
[LuaBind(typeof(Array), Name = "System.Array", Only = new[] { "Length", "Rank", "GetLength", "GetValue", "SetValue", "IndexOf", "LastIndexOf", "Reverse", "Clear", "Copy", "CreateInstance" })]
[LuaBind(typeof(Enum), Name = "System.Enum", Only = new[] { "ToObject", "GetName", "GetNames", "GetValues", "IsDefined", "Parse", "GetUnderlyingType" })]
[LuaBind(typeof(Delegate), Name = "System.Delegate", Only = new[] { "Combine", "Remove", "RemoveAll", "DynamicInvoke", "Target" })]
[LuaBind(typeof(System.IO.Path), Name = "System.IO.Path", Only = new[] { "Combine", "GetFileName", "GetExtension", "GetDirectoryName", "GetFileNameWithoutExtension", "ChangeExtension", "HasExtension", "GetFullPath", "IsPathRooted", "GetTempPath" })]
[LuaBind(typeof(LuaEvent))]
[LuaBind(typeof(IEnumerator), Name = "System.Collections.IEnumerator")]
[LuaBind(typeof(List<object>), Name = "System.Collections.Generic.List_object")]
[LuaBind(typeof(List<int>), Name = "System.Collections.Generic.List_int")]
[LuaBind(typeof(List<float>), Name = "System.Collections.Generic.List_float")]
[LuaBind(typeof(List<string>), Name = "System.Collections.Generic.List_string")]
[LuaBind(typeof(ReadOnlyCollection<object>), Name = "System.Collections.ObjectModel.ReadOnlyCollection_object")]
[LuaBind(typeof(Dictionary<string, object>), Name = "System.Collections.Generic.Dictionary_string_object")]
[LuaBind(typeof(Dictionary<string, object>.KeyCollection), Name = "System.Collections.Generic.Dictionary_string_object.KeyCollection")]
[LuaBind(typeof(Dictionary<string, object>.ValueCollection), Name = "System.Collections.Generic.Dictionary_string_object.ValueCollection")]
[LuaBind(typeof(KeyValuePair<string, object>), Name = "System.Collections.Generic.KeyValuePair_string_object")]
[LuaBind(typeof(Dictionary<int, object>), Name = "System.Collections.Generic.Dictionary_int_object")]
[LuaBind(typeof(Dictionary<int, object>.KeyCollection), Name = "System.Collections.Generic.Dictionary_int_object.KeyCollection")]
[LuaBind(typeof(Dictionary<int, object>.ValueCollection), Name = "System.Collections.Generic.Dictionary_int_object.ValueCollection")]
[LuaBind(typeof(KeyValuePair<int, object>), Name = "System.Collections.Generic.KeyValuePair_int_object")]
[LuaBind(typeof(Dictionary<string, string>), Name = "System.Collections.Generic.Dictionary_string_string")]
[LuaBind(typeof(Dictionary<string, string>.KeyCollection), Name = "System.Collections.Generic.Dictionary_string_string.KeyCollection")]
[LuaBind(typeof(Dictionary<string, string>.ValueCollection), Name = "System.Collections.Generic.Dictionary_string_string.ValueCollection")]
[LuaBind(typeof(KeyValuePair<string, string>), Name = "System.Collections.Generic.KeyValuePair_string_string")]
[LuaExclude(typeof(List<object>), nameof(List<object>.ConvertAll), "generic: Lua has no element type to convert to")]
[LuaExclude(typeof(string), nameof(string.Concat), "the span forms; the array and object forms take the same values")]
[LuaExclude(typeof(string), nameof(string.Format), "the span form; the object and array forms take the same values")]
[LuaExclude(typeof(string), nameof(string.Join), "the span and char forms; a separator is a string")]
[LuaExclude(typeof(Enum), nameof(Enum.Parse), "the span form; a name is a string")]
[LuaExclude(typeof(Delegate), nameof(Delegate.Combine), "the span form; the array form takes the same delegates")]
[LuaExclude(typeof(System.IO.Path), nameof(System.IO.Path.Combine), "the span form; the array form takes the same parts")]
[LuaExclude(typeof(System.IO.Path), nameof(System.IO.Path.GetDirectoryName), "the span form; a path is a string")]
[LuaExclude(typeof(System.IO.Path), nameof(System.IO.Path.GetExtension), "the span form; a path is a string")]
[LuaExclude(typeof(System.IO.Path), nameof(System.IO.Path.GetFileName), "the span form; a path is a string")]
[LuaExclude(typeof(System.IO.Path), nameof(System.IO.Path.GetFileNameWithoutExtension), "the span form; a path is a string")]
[LuaExclude(typeof(System.IO.Path), nameof(System.IO.Path.HasExtension), "the span form; a path is a string")]
[LuaExclude(typeof(System.IO.Path), nameof(System.IO.Path.IsPathRooted), "the span form; a path is a string")]
[LuaExclude(typeof(Dictionary<string, object>), nameof(Dictionary<string, object>.GetAlternateLookup), "generic: lookups by another key type have no Lua form")]
[LuaExclude(typeof(Dictionary<string, object>), nameof(Dictionary<string, object>.TryGetAlternateLookup), "generic: lookups by another key type have no Lua form")]
[LuaExclude(typeof(KeyValuePair<string, object>), nameof(KeyValuePair<string, object>.Deconstruct), "a method of a struct; Key and Value read the pair")]
public static partial class LuaCoreBindings
{
}
