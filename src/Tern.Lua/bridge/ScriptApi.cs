// ScriptApi: the registered types as the scripts see them, written as a definition file for the Lua
// language server (completion and checks in the authors' editors). It walks the same members the
// binding walks, so what the file promises is what CS.<Name> has.
using System.Reflection;
using System.Text;

namespace Tern.Lua.Bridge;

public static class ScriptApi
{
    /// <summary>The definition file for every type registered with <see cref="LuaTypes"/>.</summary>
    public static string Definitions() => Definitions(LuaTypes.Snapshot());

    public static string Definitions(IEnumerable<(Type Type, string? Name)> roots)
    {
        var w = new Writer();
        var rootList = roots.ToList();
        foreach (var (t, name) in rootList) w.Enqueue(t, name ?? TypeBinding.ScriptName(t));
        var sb = new StringBuilder();
        sb.Append("---@meta\n");
        sb.Append("-- The C# classes the scripts reach through CS. Generated from the client's bindings: do not edit;\n");
        sb.Append("-- regenerate with `dotnet run --project src/Tern.Game -- --write-api types`.\n\n");
        sb.Append("---@class CS.Array<T>: userdata\n---@field Length integer\n---@field [integer] T\n\n");
        sb.Append("---@class CS.List<T>: userdata\n---@field Count integer\n---@field [integer] T\n\n");
        sb.Append("---@class CS.Dictionary<K, V>: userdata\n---@field Count integer\n---@field [K] V\n\n");
        sb.Append("---@class CS.Object: userdata\n_CS_Object = {}\n");
        sb.Append("---@param obj any\n---@return boolean\nfunction _CS_Object:Equals(obj) end\n");
        sb.Append("---@return integer\nfunction _CS_Object:GetHashCode() end\n");
        sb.Append("---@return table\nfunction _CS_Object:GetType() end\n");
        sb.Append("---@return string\nfunction _CS_Object:ToString() end\n\n");
        sb.Append("---@class CS\n");
        foreach (var (t, name) in rootList.OrderBy(r => r.Name ?? TypeBinding.ScriptName(r.Type), StringComparer.Ordinal))
            sb.Append("---@field ").Append(name ?? TypeBinding.ScriptName(t)).Append(' ').Append(w.ClassName(t)).Append('\n');
        sb.Append("CS = {}\n");
        w.WriteAll(sb);
        return sb.ToString();
    }

    /// <summary>Every member name a script can reach on the type table CS.&lt;Name&gt; (static members,
    /// enum values, nested types) and on its instances.</summary>
    public static (IReadOnlySet<string> Static, IReadOnlySet<string> Instance) MemberNames(Type t)
    {
        var stat = new HashSet<string>(StringComparer.Ordinal);
        var inst = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in Members(t))
            (m.IsStatic ? stat : inst).Add(m.Name);
        return (stat, inst);
    }

    internal enum Kind { Method, Property, Field, Event, EnumValue, Nested }

    internal readonly record struct Member(string Name, Kind Kind, bool IsStatic, MemberInfo? Info, MethodBase[] Overloads, bool Writable);

    internal static IEnumerable<Member> Members(Type t)
    {
        const BindingFlags pub = BindingFlags.Public;
        if (t.IsEnum)
        {
            foreach (var f in t.GetFields(pub | BindingFlags.Static))
                yield return new Member(f.Name, Kind.EnumValue, true, f, [], false);
            yield break;
        }
        var events = t.GetEvents(pub | BindingFlags.Static | BindingFlags.Instance);
        var eventNames = events.Select(e => e.Name).ToHashSet();
        foreach (var g in t.GetMethods(pub | BindingFlags.Static | BindingFlags.FlattenHierarchy)
                     .Where(m => TypeBinding.Bindable(m) && !m.IsSpecialName && !eventNames.Contains(m.Name)).GroupBy(m => m.Name))
            yield return new Member(g.Key, Kind.Method, true, null, g.Cast<MethodBase>().ToArray(), false);
        foreach (var g in t.GetMethods(pub | BindingFlags.Instance)
                     .Where(m => TypeBinding.Bindable(m) && !m.IsSpecialName && !eventNames.Contains(m.Name)).GroupBy(m => m.Name))
            yield return new Member(g.Key, Kind.Method, false, null, g.Cast<MethodBase>().ToArray(), false);
        var seen = new HashSet<(string, bool)>();
        foreach (var p in t.GetProperties(pub | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy))
        {
            if (p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike || p.PropertyType.IsByRef || p.PropertyType.IsPointer) continue;
            bool isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            if (p.GetMethod is not { IsPublic: true } && p.SetMethod is not { IsPublic: true }) continue;
            if (!seen.Add((p.Name, isStatic))) continue;
            yield return new Member(p.Name, Kind.Property, isStatic, p, [], p.SetMethod is { IsPublic: true });
        }
        foreach (var f in t.GetFields(pub | BindingFlags.Static | BindingFlags.Instance | BindingFlags.FlattenHierarchy))
        {
            if (f.FieldType.IsByRefLike || f.FieldType.IsPointer) continue;
            if (!seen.Add((f.Name, f.IsStatic))) continue;
            yield return new Member(f.Name, Kind.Field, f.IsStatic, f, [], !f.IsInitOnly && !f.IsLiteral);
        }
        foreach (var e in events)
            yield return new Member(e.Name, Kind.Event, e.AddMethod!.IsStatic, e, [], false);
        foreach (var n in t.GetNestedTypes(pub))
            if (!n.ContainsGenericParameters) yield return new Member(TypeBinding.ScriptName(n), Kind.Nested, true, n, [], false);
    }

    private sealed class Writer
    {
        private readonly Dictionary<Type, string> _names = new();
        private readonly Queue<Type> _queue = new();

        public void Enqueue(Type t, string name)
        {
            if (_names.ContainsKey(t)) return;
            _names[t] = "CS." + name;
            _queue.Enqueue(t);
        }

        public string ClassName(Type t) => _names[t];

        public void WriteAll(StringBuilder sb)
        {
            var written = new List<Type>();
            while (_queue.Count > 0)
            {
                var t = _queue.Dequeue();
                written.Add(t);
                foreach (var m in Members(t))
                    if (m.Kind == Kind.Nested) Enqueue((Type)m.Info!, _names[t][3..] + "." + m.Name);
            }
            foreach (var t in written.OrderBy(x => _names[x], StringComparer.Ordinal))
                WriteType(sb, t);
        }

        private void WriteType(StringBuilder sb, Type t)
        {
            string cls = _names[t];
            string local = "_" + cls.Replace('.', '_');
            sb.Append('\n');
            if (t.IsEnum)
            {
                sb.Append("---@enum ").Append(cls).Append('\n').Append(local).Append(" = {\n");
                foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
                    sb.Append("    ").Append(Key(f.Name)).Append(" = ")
                      .Append(Convert.ToInt64(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture)).Append(",\n");
                sb.Append("}\n");
                return;
            }
            // Members a written base class already lists are inherited, not repeated.
            var members = Members(t).Where(m => Own(t, m)).ToList();
            sb.Append("---@class ").Append(cls);
            var b = t.BaseType;
            while (b != null && !_names.ContainsKey(b)) b = b.BaseType;
            if (b != null) sb.Append(": ").Append(_names[b]);
            else if (!t.IsValueType) sb.Append(": CS.Object");
            sb.Append('\n');
            foreach (var ctor in Constructors(t))
                sb.Append("---@overload fun(").Append(ctor).Append("): ").Append(cls).Append('\n');
            foreach (var m in members.Where(m => m.Kind is Kind.Property or Kind.Field).OrderBy(m => m.Name, StringComparer.Ordinal))
            {
                var type = m.Info is PropertyInfo p ? p.PropertyType : ((FieldInfo)m.Info!).FieldType;
                sb.Append("---@field ").Append(m.Name).Append(' ').Append(LuaType(type));
                var notes = new List<string>();
                if (m.IsStatic) notes.Add("static");
                if (!m.Writable) notes.Add("read-only");
                if (notes.Count > 0) sb.Append(" # ").Append(string.Join(", ", notes));
                sb.Append('\n');
            }
            foreach (var m in members.Where(m => m.Kind == Kind.Nested).OrderBy(m => m.Name, StringComparer.Ordinal))
                sb.Append("---@field ").Append(m.Name).Append(' ').Append(_names[(Type)m.Info!]).Append(" # nested type\n");
            sb.Append(local).Append(" = {}\n");
            foreach (var m in members.Where(m => m.Kind is Kind.Method or Kind.Event).OrderBy(m => m.Name, StringComparer.Ordinal).ThenBy(m => m.IsStatic))
            {
                sb.Append('\n');
                if (m.Kind == Kind.Event)
                {
                    var e = (EventInfo)m.Info!;
                    sb.Append("---Adds ('+') or removes ('-') a handler of the event.\n");
                    sb.Append("---@param op \"+\"|\"-\"\n---@param handler ").Append(LuaType(e.EventHandlerType!)).Append('\n');
                    sb.Append("function ").Append(local).Append(m.IsStatic ? "." : ":").Append(m.Name).Append("(op, handler) end\n");
                    continue;
                }
                var overloads = m.Overloads.OrderBy(o => o.GetParameters().Length).ToArray();
                foreach (var o in overloads.Skip(1))
                    sb.Append("---@overload fun(").Append(m.IsStatic ? "" : "self: " + cls + (Params(o).Length > 0 ? ", " : ""))
                      .Append(Params(o)).Append(')').Append(Returns(o, colon: true)).Append('\n');
                var first = overloads[0];
                foreach (var p in first.GetParameters().Where(p => !p.IsOut))
                    sb.Append("---@param ").Append(ParamName(p)).Append(p.IsOptional ? "? " : " ").Append(ParamType(p)).Append('\n');
                foreach (var r in ReturnTypes(first))
                    sb.Append("---@return ").Append(r).Append('\n');
                sb.Append("function ").Append(local).Append(m.IsStatic ? "." : ":").Append(m.Name).Append('(')
                  .Append(string.Join(", ", first.GetParameters().Where(p => !p.IsOut).Select(ParamName))).Append(") end\n");
            }
        }

        private bool Own(Type t, Member m)
        {
            if (m.Kind is Kind.Nested or Kind.EnumValue) return true;
            var declaring = m.Kind == Kind.Method ? m.Overloads.Select(o => o.DeclaringType).ToArray() : [m.Info!.DeclaringType];
            var written = t.BaseType;
            while (written != null && !_names.ContainsKey(written)) written = written.BaseType;
            return declaring.Any(d => d == t || (d != null && d != typeof(object) && d != typeof(ValueType) && (written == null || !d.IsAssignableFrom(written))));
        }

        private IEnumerable<string> Constructors(Type t)
        {
            if (t.IsAbstract) yield break;
            var ctors = t.GetConstructors(BindingFlags.Public | BindingFlags.Instance).Where(TypeBinding.Bindable).ToList();
            if (t.IsValueType && !ctors.Any(c => c.GetParameters().Length == 0)) yield return "";
            foreach (var c in ctors.OrderBy(c => c.GetParameters().Length)) yield return Params(c);
        }

        private string Params(MethodBase m) =>
            string.Join(", ", m.GetParameters().Where(p => !p.IsOut)
                .Select(p => ParamName(p) + (p.IsOptional ? "?" : "") + ": " + ParamType(p)));

        private string ParamType(ParameterInfo p)
        {
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (p.GetCustomAttribute<ParamArrayAttribute>() != null && t.IsArray) return LuaType(t.GetElementType()!);
            return LuaType(t);
        }

        private static string ParamName(ParameterInfo p)
        {
            if (p.GetCustomAttribute<ParamArrayAttribute>() != null) return "...";
            string n = p.Name ?? "arg" + p.Position;
            return LuaKeywords.Contains(n) ? n + "_" : n;
        }

        private IEnumerable<string> ReturnTypes(MethodBase m)
        {
            if (m is MethodInfo mi && mi.ReturnType != typeof(void)) yield return LuaType(mi.ReturnType);
            foreach (var p in m.GetParameters().Where(p => p.ParameterType.IsByRef))
                yield return LuaType(p.ParameterType.GetElementType()!);
        }

        private string Returns(MethodBase m, bool colon)
        {
            var r = ReturnTypes(m).ToList();
            return r.Count == 0 ? "" : (colon ? ": " : "") + string.Join(", ", r);
        }

        public string LuaType(Type t)
        {
            var u = Nullable.GetUnderlyingType(t);
            if (u != null) return LuaType(u) + "?";
            var kind = LuaMarshal.KindOf(t);
            // Values the bridge converts are plain Lua values, whatever CS table their type also has.
            if (kind is not (TypeKind.Enum or TypeKind.Struct or TypeKind.Class or TypeKind.Interface) && kind != TypeKind.Object
                || t == typeof(object))
                return Plain(t, kind);
            if (_names.TryGetValue(t, out var n)) return n;
            return kind == TypeKind.Enum ? "integer" : "CS.Object";
        }

        private string Plain(Type t, TypeKind kind)
        {
            switch (kind)
            {
                case TypeKind.String or TypeKind.Bytes: return "string";
                case TypeKind.Char or TypeKind.Integer: return "integer";
                case TypeKind.Float: return "number";
                case TypeKind.Bool: return "boolean";
                case TypeKind.Enum: return "integer";
                case TypeKind.Object: return "any";
                case TypeKind.Table: return "table";
                case TypeKind.Function: return "function";
                case TypeKind.Type: return "table";
                case TypeKind.Delegate:
                    var invoke = t.GetMethod("Invoke");
                    if (invoke == null) return "function";
                    return "fun(" + string.Join(", ", invoke.GetParameters().Select(p => ParamName(p) + ": " + LuaType(p.ParameterType))) + ")"
                        + (invoke.ReturnType == typeof(void) ? "" : ": " + LuaType(invoke.ReturnType));
                case TypeKind.Array: return "CS.Array<" + LuaType(t.GetElementType()!) + ">";
                case TypeKind.List: return "CS.List<" + LuaType(t.GetGenericArguments()[0]) + ">";
                case TypeKind.Dictionary:
                    var a = t.GetGenericArguments();
                    return "CS.Dictionary<" + LuaType(a[0]) + ", " + LuaType(a[1]) + ">";
                default: return "CS.Object";
            }
        }

        private static string Key(string name) => LuaKeywords.Contains(name) ? "[\"" + name + "\"]" : name;
    }

    private static readonly HashSet<string> LuaKeywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil",
        "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];
}
