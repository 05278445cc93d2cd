-- What the login screen says. An update package replaces this file.
return {
  title = "Welcome to Mirefen",
  namePlaceholder = "Your name",
  login = "Log in",
}
