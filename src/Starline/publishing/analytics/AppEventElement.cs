/*
 * Carries one named value of an app event as an int, a float or a string. Each constructor fills
 * one value field and sets the matching type tag, and GetValue reads that tag to choose the field
 * it boxes.
 */
using Platform.Logging;

namespace Vessaro;

/// <summary>One typed attribute of an app event.</summary>
public class AppEventElement
{
    public enum PrimitiveType
    {
        _none = 0,
        _int = 1,
        _float = 2,
        _string = 3,
    }

    internal string _eventName;
    internal int _intValue;
    internal float _floatValue;
    internal string _strValue = "";
    /// <summary>
    /// Decides which of the three value fields counts; the other two keep their defaults.
    /// </summary>
    internal PrimitiveType _dataType;

    public AppEventElement(string name, int value)
    {
        _eventName = name;
        _intValue = value;
        _dataType = PrimitiveType._int;
    }

    public AppEventElement(string name, float value)
    {
        _eventName = name;
        _floatValue = value;
        _dataType = PrimitiveType._float;
    }

    public AppEventElement(string name, string value)
    {
        _eventName = name;
        // Null becomes an empty text, so a string element made here has a value to send.
        _strValue = value ?? "";
        _dataType = PrimitiveType._string;
    }

    public string Name => _eventName;

    public PrimitiveType DataType => _dataType;

    /// <summary>The value as a boxed int, float or string; an element of any other kind cannot be sent.</summary>
    public object GetValue()
    {
        switch (_dataType)
        {
            case PrimitiveType._int:
                return _intValue;
            case PrimitiveType._float:
                return _floatValue;
            case PrimitiveType._string:
                return _strValue;
            default:
                // Reached for a tag none of the constructors sets, such as _none; the message is
                // logged before the throw, so it remains even if a caller catches the exception.
                Log.Error(_eventName + " is invalid primitive types. type : " + _dataType);
                throw new InvalidCastException(_eventName + " is invalid primitive types. type : " + _dataType);
        }
    }
}
