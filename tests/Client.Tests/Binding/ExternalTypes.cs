using System.Text;
using Client.Library.Binding;

// A system type that cannot carry the marks, offered with only the listed members.
[assembly: LuaExternalType(typeof(StringBuilder), ".ctor", "Append", "Length", "ToString", Name = "StringBuilder")]
[assembly: LuaExternalType(typeof(List<object>), ".ctor", "Add", "Count", "Remove", Name = "ObjectList")]
