-- What the login screen says. An update package replaces this file.
return {
  title = "Welcome to Mirefen, updated",
  namePlaceholder = "Your name",
  nameLabel = "Player name",
  login = "Log in",
  guestName = "guest",
  loggedIn = "Logged in as %s (player %d)",
  noServer = "No game server to log in to",
  disconnected = "The game server closed the connection",
}
