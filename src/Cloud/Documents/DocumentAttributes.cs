namespace Hillfire.Cloud.Documents;

/// <summary>Marks a class whose marked properties make up a stored document.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, Inherited = false)]
public sealed class DocumentRecordAttribute : Attribute
{
}

/// <summary>Marks a property that is stored in a document, under the property's own name unless <see cref="Name"/> says otherwise.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class DocumentFieldAttribute : Attribute
{
    public DocumentFieldAttribute()
    {
    }

    public DocumentFieldAttribute(string name) => Name = name;

    public string? Name { get; }
}
