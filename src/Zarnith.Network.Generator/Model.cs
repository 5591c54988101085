/*
 * Turns the Roslyn symbols of a message set into plain records that the generator hands to its
 * emitter. SetModel.Read collects the nested message and record structs, ReadStruct collects the
 * fields of each, and ReadField works out how a field travels and within what bounds. A field type
 * the wire cannot carry does not stop the reading; it is noted in that field's Error. The models
 * hold names, numbers and enum values, not symbols.
 */
using System.Collections.Immutable;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Zarnith.Network.Generator;

/// <summary>How a declared field travels; mirrors WireKind, with <see cref="Text"/> for a string read as checked UTF-8 bytes.</summary>
internal enum Kind { Bool, Byte, VarInt, VarUInt, VarLong, Float, Double, String, Text, Vector2, Vector3, Quaternion, Table, StringArray, Values, Records, Record }

/// <summary>
/// Min and Max are null when the field has no bound; RangeIsLength tells whether they limit a
/// length or the value itself. A non-null Error means Kind is only a filler.
/// </summary>
internal sealed record FieldModel(string Name, Kind Kind, string TypeName, string DocType, string? EnumType, long? Min, long? Max,
    bool RangeIsLength, bool Finite, string? Error);

/// <summary>
/// IsRecord is true for a struct without the message attribute; its Id and Payload are then 0 and
/// Unreliable is false.
/// </summary>
internal sealed record StructModel(string Name, bool IsRef, bool IsRecord, byte Id, int Payload, bool Unreliable, string Summary,
    ImmutableArray<FieldModel> Fields);

internal sealed record SetModel(string Namespace, string ClassName, string Accessibility, string Service, int Sender, string IdEnum,
    ImmutableArray<StructModel> Structs)
{
    /// <summary>
    /// Names come out with their global:: prefix, so they resolve whatever usings surround them,
    /// and nullable references keep their question mark.
    /// </summary>
    private static readonly SymbolDisplayFormat Qualified =
        SymbolDisplayFormat.FullyQualifiedFormat.AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    public static SetModel Read(INamedTypeSymbol set, AttributeData attribute)
    {
        var args = attribute.ConstructorArguments;
        // Only directly nested structs count, sorted by their position in the source text.
        var structs = set.GetTypeMembers()
            .Where(t => t.TypeKind == TypeKind.Struct && (HasAttribute(t, "MessageAttribute") || HasAttribute(t, "WireRecordAttribute")))
            .OrderBy(t => t.Locations[0].SourceSpan.Start)
            .Select(ReadStruct)
            .ToImmutableArray();
        return new SetModel(set.ContainingNamespace.ToDisplayString(), set.Name, AccessOf(set), (string)args[0].Value!,
            Convert.ToInt32(args[1].Value), (string)args[2].Value!, structs);
    }

    private static StructModel ReadStruct(INamedTypeSymbol type)
    {
        var message = type.GetAttributes().FirstOrDefault(a => a.AttributeClass?.Name == "MessageAttribute");
        // This unboxes, so the attribute's first argument must be declared as a byte; a boxed int
        // would throw. Payload goes through Convert instead, which takes any integral type.
        byte id = message is null ? (byte)0 : (byte)message.ConstructorArguments[0].Value!;
        int payload = message is null ? 0 : Convert.ToInt32(Named(message, "Payload") ?? 0);
        bool unreliable = message is not null && Named(message, "Unreliable") is true;
        // Skipping implicitly declared fields leaves out the backing fields of auto-properties, so
        // only fields written out in the struct are carried.
        var fields = type.GetMembers().OfType<IFieldSymbol>()
            .Where(f => !f.IsStatic && !f.IsConst && !f.IsImplicitlyDeclared)
            .OrderBy(f => f.Locations[0].SourceSpan.Start)
            .Select(ReadField)
            .ToImmutableArray();
        return new StructModel(type.Name, type.IsRefLikeType, message is null, id, payload, unreliable, Summary(type), fields);
    }

    private static FieldModel ReadField(IFieldSymbol field)
    {
        var type = field.Type;
        string typeName = type.ToDisplayString(Qualified);
        long? min = null, max = null;
        bool isLength = false;
        foreach (var a in field.GetAttributes())
        {
            switch (a.AttributeClass?.Name)
            {
                case "LengthAttribute":
                    min = Convert.ToInt64(a.ConstructorArguments[0].Value);
                    max = Convert.ToInt64(a.ConstructorArguments[1].Value);
                    isLength = true;
                    break;
                case "RangeAttribute":
                    min = Convert.ToInt64(a.ConstructorArguments[0].Value);
                    max = Convert.ToInt64(a.ConstructorArguments[1].Value);
                    break;
            }
        }
        bool finite = HasAttribute(field, "FiniteAttribute");
        string? enumType = null;
        Kind? kind = null;
        string doc = type.ToDisplayString();
        if (type.TypeKind == TypeKind.Enum && type is INamedTypeSymbol enumSymbol)
        {
            enumType = typeName;
            doc = type.Name;
            // An enum over any type but byte or int stays null here and ends as an Error.
            kind = enumSymbol.EnumUnderlyingType?.SpecialType switch
            {
                SpecialType.System_Byte => Kind.Byte,
                SpecialType.System_Int32 => Kind.VarInt,
                _ => null,
            };
            // A plain enum must be one of its members' values; flags may combine.
            if (!HasAttribute(type, "FlagsAttribute") && min is null)
            {
                // Only the smallest and largest values are kept: members 0, 1 and 4 give the range
                // 0..4. Bounds set by an attribute on the field take precedence, and an enum
                // without members stays unbounded, since Min would throw on an empty list.
                var values = type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue).Select(f => Convert.ToInt64(f.ConstantValue)).ToList();
                if (values.Count > 0)
                {
                    min = values.Min();
                    max = values.Max();
                }
            }
        }
        else
        {
            kind = type.SpecialType switch
            {
                SpecialType.System_Boolean => Kind.Bool,
                SpecialType.System_Byte => Kind.Byte,
                SpecialType.System_Int32 => Kind.VarInt,
                SpecialType.System_UInt32 => Kind.VarUInt,
                SpecialType.System_Int64 => Kind.VarLong,
                SpecialType.System_Single => Kind.Float,
                SpecialType.System_Double => Kind.Double,
                SpecialType.System_String => Kind.String,
                _ => null,
            };
            // Reached only by types without a matching special type. A span is matched by its open
            // generic form, so its argument must be checked separately: a span of byte becomes
            // Text, one of any other type stays null.
            kind ??= type.OriginalDefinition.ToDisplayString() switch
            {
                "System.ReadOnlySpan<T>" when type is INamedTypeSymbol { TypeArguments.Length: 1 } span && span.TypeArguments[0].SpecialType == SpecialType.System_Byte => Kind.Text,
                "System.Numerics.Vector2" => Kind.Vector2,
                "System.Numerics.Vector3" => Kind.Vector3,
                "System.Numerics.Quaternion" => Kind.Quaternion,
                "Zarnith.Network.Protocol.PropertyTable" => Kind.Table,
                _ => null,
            };
            if (kind is null && HasAttribute(type, "WireRecordAttribute"))
            {
                kind = Kind.Record;
                doc = type.Name;
            }
            // Only one of three element types makes an array carriable: string, object or a wire
            // record.
            if (kind is null && type is IArrayTypeSymbol array)
            {
                kind = array.ElementType.SpecialType switch
                {
                    SpecialType.System_String => Kind.StringArray,
                    SpecialType.System_Object => Kind.Values,
                    _ when HasAttribute(array.ElementType, "WireRecordAttribute") => Kind.Records,
                    _ => null,
                };
                // For record arrays TypeName holds the element type, not the array type; string
                // and object arrays keep the array type.
                if (kind == Kind.Records)
                {
                    typeName = array.ElementType.ToDisplayString(Qualified);
                    doc = array.ElementType.Name + "[]";
                }
            }
            if (kind is Kind.String or Kind.Text) doc = "string";
            if (kind is Kind.Table) doc = "table";
            if (kind is Kind.Values) doc = "value[]";
        }
        // For these kinds any bound limits the length, whichever attribute gave it: a string with
        // a range of 0 to 10 ends with RangeIsLength true. Without a bound it is false.
        if (kind is Kind.String or Kind.Text or Kind.Table or Kind.StringArray or Kind.Values or Kind.Records) isLength = min is not null;
        // An int[] field, for example, matches no case above and yields "the wire carries no
        // int[]".
        string? error = kind is null ? $"field {field.Name}: the wire carries no {type.ToDisplayString()}" : null;
        return new FieldModel(field.Name, kind ?? Kind.Byte, typeName, doc, enumType, min, max, isLength, finite, error);
    }

    /// <summary>
    /// An absent name yields a default pair whose value is null, which is why callers supply a
    /// fallback or test with "is true".
    /// </summary>
    private static object? Named(AttributeData attribute, string name) =>
        attribute.NamedArguments.FirstOrDefault(p => p.Key == name).Value.Value;

    /// <summary>
    /// Compares the simple class name, including its Attribute suffix; the namespace plays no part.
    /// </summary>
    private static bool HasAttribute(ISymbol symbol, string name) => symbol.GetAttributes().Any(a => a.AttributeClass?.Name == name);

    private static string AccessOf(INamedTypeSymbol type) =>
        type.DeclaredAccessibility == Microsoft.CodeAnalysis.Accessibility.Public ? "public" : "internal";

    /// <summary>The declaration's doc comment as plain text: tags dropped, cref targets by their last name.</summary>
    private static string Summary(INamedTypeSymbol type)
    {
        var syntax = type.DeclaringSyntaxReferences.Select(r => r.GetSyntax()).OfType<TypeDeclarationSyntax>().FirstOrDefault();
        if (syntax is null) return "";
        var text = new StringBuilder();
        foreach (var trivia in syntax.GetLeadingTrivia())
        {
            // One trivia can span several lines, so it is split and each line tested for the doc
            // comment marker; ordinary comments and blank lines drop out.
            foreach (string line in trivia.ToFullString().Split('\n'))
            {
                string trimmed = line.Trim();
                if (trimmed.StartsWith("///", StringComparison.Ordinal)) text.Append(trimmed.Substring(3)).Append(' ');
            }
        }
        // Must run before the general tag removal, which would delete the cref target too. A cref
        // of "ChatState.Connected" leaves "Connected"; one with a parameter list does not match
        // and vanishes with the other tags.
        string plain = Regex.Replace(text.ToString(), "<see cref=\"(?:[A-Z]:)?(?:[\\w.]*\\.)?(\\w+)\"\\s*/>", "$1");
        plain = Regex.Replace(plain, "<[^>]+>", "");
        return Regex.Replace(plain, "\\s+", " ").Trim();
    }
}
