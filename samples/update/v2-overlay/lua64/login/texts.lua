-- What the login screen says. An update package replaces this file.
return {
  title = "Welcome to Mirefen, updated",
  namePlaceholder = "Your name",
  login = "Log in",
}
