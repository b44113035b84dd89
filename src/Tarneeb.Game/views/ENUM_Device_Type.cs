/*
 * Names the two screen classes GetDeviceType chooses between, tablet and phone.
 */
namespace Tarneeb.Views;

public enum ENUM_Device_Type
{
    Tablet = 0,
    Phone = 1,
}
