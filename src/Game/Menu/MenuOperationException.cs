namespace Game.Menu;

/// <summary>The backend answered, and the answer refuses what the menu asked for; the message is the short reason shown to the player.</summary>
public class MenuOperationException(string reason) : Exception(reason);

/// <summary>The backend refused a join: someone else joined that battle first.</summary>
public sealed class JoinRefusedException() : MenuOperationException("someone else joined that battle first");
