namespace Tern.Engine.UI;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputKind
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>Digits, with one leading minus sign.</summary>
    IntegerNumber,
    /// <summary>Digits and one decimal point, with one leading minus sign.</summary>
    DecimalNumber,
    /// <summary>Letters and digits.</summary>
    Alphanumeric,
    /// <summary>Any printable character, shown as the asterisk character.</summary>
    Password,
}
