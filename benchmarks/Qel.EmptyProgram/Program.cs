// Ends the process at once with exit code 0, nothing else.
return 0;
