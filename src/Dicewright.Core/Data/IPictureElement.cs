namespace Dicewright.Core.Data;

/// <summary>An image element of a screen that shows a player's picture.</summary>
public interface IPictureElement
{
    /// <summary>Shows <paramref name="picture"/>, a picture the <see cref="IProfilePictureLoader"/> produced.</summary>
    void showPicture(object? picture);
}
