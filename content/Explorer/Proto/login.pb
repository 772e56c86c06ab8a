
¥
login.protogame"@
LoginRequest
account (	Raccount
server (Rserver"F

LoginReply
code (Rcode
uid (Ruid
name (	Rnamebproto3